/*
 * Tests the adoption store from adopting a record to expiry, launch and deletion, and the
 * installing of the demo seed. A Rig holds a headless engine, two recording templates and, once
 * Start is called, a manager wired to a small carousel. A test that needs earlier adoptions writes
 * them with Seed before Start, because the manager reads its file while starting up. Results are
 * then checked in the manager's list, in its card listings and in the XML file. Dates are worked
 * out from a fixed clock, so day counts come out the same on every run.
 */
using System.Xml.Linq;
using Tarnwick.Engine;
using Tarnwick.Testing;
using Template = Tarnwick.Appframework.AFRecordTemplate.Template;

namespace Tarnwick.Appframework.Tests.Trails;

/// <summary>
/// The tests write static state such as APIWorkspace.UITemplates. Sharing one xUnit collection
/// keeps them from running in parallel with other classes of that collection.
/// </summary>
[Collection("App")]
public sealed class AdoptionTests
{
    const string ArticleType = "Tarnwick.Appframework.AF_UITemplate_Article";
    const string ArType = "Tarnwick.Appframework.AF_TemplateARImageTarget";
    /// <summary>
    /// The time is mid-morning on purpose: an expiry at 20:00 is later than now yet on the same
    /// day, which the start-up test relies on.
    /// </summary>
    static readonly DateTime Today = new(2026, 12, 25, 10, 30, 0, DateTimeKind.Local);

    /// <summary>Builds cards with a scroll view inside, and remembers what it was asked to open.</summary>
    sealed class CardTemplate : AF_UITemplateBase, ILegacyDescriptionTemplate
    {
        public string Type = ArticleType;
        public readonly List<Template> Opened = new();
        public Template[] Records = [];
        public override string TemplateType() => Type;
        public override void SetRecords(Template[] records) => Records = records;
        public override void ClearRecords() => Records = [];
        public override Template[] GetRecords() => Records;
        public override Template? GetRecordByGlobalID(int id) => Array.Find(Records, r => r.ID == id);

        /// <summary>
        /// Launching an adoption ends up in this overload. It only notes the record and returns
        /// null, so no view is built and a test can read from Opened what was launched.
        /// </summary>
        public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
        {
            Opened.Add(record!);
            return null;
        }

        /// <summary>
        /// Builds the card under the given holder and does not add to Opened, so making the
        /// carousel's cards is never mistaken for a launch. The scroll view with content gives the
        /// card the nested structure of a real one.
        /// </summary>
        public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate, RectTransform? rectTrans, bool DontActivateCG)
        {
            var view = SceneObject.CreateUI("Card " + record!.EntryName, rectTrans).AddComponent<CardTemplate>();
            view.RootCanvasGroup = view.sceneObject.AddComponent<CanvasGroup>();
            var scroll = SceneObject.CreateUI("Scroll", view.transform).AddComponent<ScrollRect>();
            scroll.content = (RectTransform)SceneObject.CreateUI("Content", scroll.transform).transform;
            SceneObject.CreateUI("Body", scroll.content);
            view.CurrentRecord = record;
            return view;
        }

        /// <summary>
        /// Makes the four elements a legacy card has slots for. Only the picture carries an
        /// AF_RawImage. The launch and delete test later finds each element as the sole child of
        /// its own slot.
        /// </summary>
        public AF_UITemplateBase? InitLegacyDescriptionOnly(Template record, RectTransform? holder)
        {
            var view = SceneObject.CreateUI("Legacy " + record.EntryName, holder).AddComponent<CardTemplate>();
            AF_PrefabElement E(string name) => SceneObject.CreateUI(name, view.transform).AddComponent<AF_PrefabElement>();
            var picture = E("PE_Picture");
            picture.sceneObject.AddComponent<AF_RawImage>();
            view.UsedElements = [E("PE_Heading"), E("PE_Subheading"), E("PE_Paragraph"), picture];
            return view;
        }
    }

    sealed class Rig : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public CardTemplate Articles { get; }
        public CardTemplate ArTemplates { get; }
        public AdoptionManager Manager { get; private set; } = null!;
        public SceneObject Dependant { get; }
        public string FilePath => AdoptionManager.AdoptionsFilePath(AdoptionManager.DefaultFilename);
        /// <summary>
        /// The manager gets this through a lambda, so it reads the current value at each call and
        /// not a copy taken in Start.
        /// </summary>
        public int Days = 30;

        public Rig()
        {
            Articles = new SceneObject("Articles").AddComponent<CardTemplate>();
            ArTemplates = new SceneObject("AR").AddComponent<CardTemplate>(t => t.Type = ArType);
            // Both templates have to be registered before Start, since stored records name their
            // template only by type.
            APIWorkspace.UITemplates = new AFUITemplates { Templates = [Articles, ArTemplates] };
            Dependant = new SceneObject("AdoptionsButton");
        }

        /// <summary>
        /// Builds the scene the manager needs and returns it after start-up. Call Seed first if the
        /// store should not begin empty. The default clock is Today, and another time can be passed
        /// in.
        /// </summary>
        public AdoptionManager Start(DateTime? now = null)
        {
            var root = SceneObject.CreateUI("Adoptions");
            ((RectTransform)root.transform).sizeDelta = new System.Numerics.Vector2(400, 600);
            var view = SceneObject.CreateUI("Carousel", root.transform);
            var scroll = view.AddComponent<ScrollRect>();
            var strip = (RectTransform)SceneObject.CreateUI("Strip", view.transform).transform;
            scroll.content = strip;
            var snap = view.AddComponent<HorizontalScrollSnap>(s => s.content = strip);
            var staging = (RectTransform)SceneObject.CreateUI("Staging", root.transform).transform;
            var expiry = SceneObject.CreateUI("Expiry", root.transform);
            expiry.AddComponent<Text>();
            expiry.SetActive(false);
            var legacy = SceneObject.CreateUI("LegacyCard", root.transform);
            legacy.AddComponent<AdoptionLegacyCard>(c =>
            {
                RectTransform Slot(string n) => (RectTransform)SceneObject.CreateUI(n, legacy.transform).transform;
                c.Image = Slot("Image");
                c.Heading = Slot("Heading");
                c.Subheading = Slot("Subheading");
                c.Description = Slot("Description");
            });
            legacy.SetActive(false);
            var dialog = new SceneObject("Delete?");
            Manager = root.AddComponent<AdoptionManager>(m =>
            {
                // The module has to be switched on here; the last test in this class leaves it at
                // its default and gets a store that reads nothing.
                m.ModuleActive = true;
                m.ScrollRect = scroll;
                m.ScrollSnapComponent = snap;
                m.StagingRect = staging;
                m.ExpiryDateInjectPrefab = expiry;
                m.LegacyCard = legacy;
                m.DeleteDialog = dialog;
                m.EnableObjectsOnAdoptions = [Dependant];
                m.Now = () => now ?? Today;
                m.AdoptionDays = () => Days;
            });
            // The two frames let start-up finish, so callers can assert on loaded adoptions and
            // cards straight away.
            Host.Step(2);
            return Manager;
        }

        public void Dispose()
        {
            // The workspace outlives the rig, so the list is cleared to keep the next test from
            // finding templates of a disposed engine.
            APIWorkspace.UITemplates = null;
            Host.Dispose();
        }
    }

    static Template Record(string type, int id, string name) => new() { ID = id, Type = type, EntryName = name, TemplateName = "T" };

    /// <summary>
    /// Builds an entry as the file would hold it, adopted the day before Today. The description
    /// record gets ID 100 + id, so 2 gives 102. It is null for a legacy entry and when described is
    /// false, and the latter makes an adoption without a card.
    /// </summary>
    static AdoptionManager.Adoption Stored(string name, int id, DateTime? expiry, bool legacy = false, bool described = true) => new()
    {
        ARName = name,
        ARID = id,
        isLegacy = legacy,
        DescriptionTemplateRecord = described && !legacy ? Record(ArticleType, 100 + id, name + " story") : null,
        AugmentedRealityRecord = Record(ArType, id, name),
        Adopted = APIRuntimeManager.DateToString(Today.AddDays(-1)),
        ExpiryDate = expiry is { } e ? APIRuntimeManager.DateToString(e) : null,
    };

    static void Seed(Rig rig, params AdoptionManager.Adoption[] adoptions)
    {
        // The folder does not exist yet in a fresh data folder, and nothing has created it before
        // the manager runs.
        Directory.CreateDirectory(Path.GetDirectoryName(rig.FilePath)!);
        APIRuntimeManager.SerializeObject(rig.FilePath, adoptions.ToList());
    }

    /// <summary>
    /// Adopts 7, then 8 as legacy, then 7 again with another description. The third call changes
    /// nothing, so two entries and two listings remain.
    /// </summary>
    [Fact]
    public void An_adoption_is_stored_in_the_list_form_with_round_trip_dates_and_duplicates_are_ignored()
    {
        using var rig = new Rig();
        var m = rig.Start();
        // With an empty store the dependant button is switched off at start; the first adoption
        // switches it on.
        Assert.False(rig.Dependant.activeSelf);
        m.Adopt("wheel", 7, Record(ArticleType, 107, "wheel story"), Record(ArType, 7, "wheel"));
        m.AdoptLegacy("kiln", 8, Record(ArType, 8, "kiln"));
        m.Adopt("wheel", 7, Record(ArticleType, 107, "again"), Record(ArType, 7, "wheel"));
        Assert.Equal(2, m.Adoptions.Count);
        Assert.True(rig.Dependant.activeSelf);
        Assert.True(rig.Host.Logs.Contains("CollectSavedTo  :- " + rig.FilePath));

        var doc = XDocument.Load(rig.FilePath);
        Assert.Equal("ArrayOfAdoption", doc.Root!.Name.LocalName);
        var first = doc.Root.Elements().First();
        Assert.Equal("Adoption", first.Name.LocalName);
        // The element names and their order are the stored format, so renaming or moving a field
        // of Adoption fails here. The legacy entry has no description record and leaves that
        // element out altogether.
        Assert.Equal(["ARName", "ARID", "DescriptionTemplateRecord", "isLegacy", "AugmentedRealityRecord", "Adopted", "ExpiryDate", "daysRemaining"],
            first.Elements().Select(e => e.Name.LocalName));
        var legacy = doc.Root.Elements().Last();
        Assert.DoesNotContain(legacy.Elements(), e => e.Name.LocalName == "DescriptionTemplateRecord");
        Assert.Equal("true", legacy.Element("isLegacy")!.Value);
        // Thirty days from 25 December 2026, 10:30, is 24 January 2027 at the same time. The
        // comparison includes the time of day, so it must survive the trip through the file.
        Assert.Equal(Today.AddDays(30), APIRuntimeManager.StringToDate(first.Element("ExpiryDate")!.Value));
        Assert.Equal("30", first.Element("daysRemaining")!.Value);
        Assert.Equal(APIRuntimeManager.DateToString(Today), first.Element("Adopted")!.Value);
        Assert.Equal(2, m.AdoptionListings.Count);
    }

    /// <summary>
    /// With zero adoption days the first call is refused and not even a file is written. Once
    /// IgnoreExpiry is set the same zero no longer matters, and the entry is stored with both dates
    /// null.
    /// </summary>
    [Fact]
    public void Adoptions_are_refused_without_adoption_days_and_carry_no_dates_when_expiry_is_ignored()
    {
        using var rig = new Rig { Days = 0 };
        var m = rig.Start();
        m.AdoptLegacy("kiln", 8, Record(ArType, 8, "kiln"));
        Assert.Empty(m.Adoptions);
        Assert.False(File.Exists(rig.FilePath));
        m.IgnoreExpiry = true;
        m.Adopt("wheel", 7, Record(ArticleType, 107, "wheel story"), Record(ArType, 7, "wheel"));
        var a = Assert.Single(m.Adoptions);
        Assert.Null(a.Adopted);
        Assert.Null(a.ExpiryDate);
        Assert.DoesNotContain("ExpiryDate", File.ReadAllText(rig.FilePath), StringComparison.Ordinal);
        // and the card has no expiry line
        var card = m.AdoptionListings[0].DescriptionGO!;
        Assert.DoesNotContain(card.GetComponentsInChildren<Text>(includeInactive: true), t => t.text.StartsWith("Expires", StringComparison.Ordinal));
    }

    /// <summary>
    /// Five entries meet a period of 7 days. "today" goes although its 20:00 is still ahead,
    /// because no whole calendar day is left. "bad" and "nodate" go for lack of a readable date.
    /// "long" is cut from 20 days to 7, and "soon" keeps its 2.
    /// </summary>
    [Fact]
    public void At_start_expired_and_unreadable_adoptions_go_and_a_shortened_period_cuts_the_rest()
    {
        using var rig = new Rig { Days = 7 };
        var bad = Stored("bad", 3, null);
        // Day, month and year with slashes is not the form DateToString writes, so the store
        // cannot read it back as a date.
        bad.ExpiryDate = "25/12/2026";
        Seed(rig,
            Stored("today", 1, Today.Date.AddHours(20)),
            Stored("long", 2, Today.AddDays(20)),
            bad,
            Stored("soon", 4, Today.AddDays(2)),
            Stored("nodate", 5, null));
        var m = rig.Start();
        Assert.Equal(["long", "soon"], m.Adoptions.Select(a => a.ARName));
        Assert.Equal(7, m.Adoptions[0].daysRemaining);
        Assert.Equal(Today.AddDays(7), APIRuntimeManager.StringToDate(m.Adoptions[0].ExpiryDate!));
        Assert.Equal(2, m.Adoptions[1].daysRemaining);
        // Reading the file again shows that the clean-up was saved and not just applied in memory.
        var saved = APIRuntimeManager.DeserializeFile<List<AdoptionManager.Adoption>>(rig.FilePath)!;
        Assert.Equal(["long", "soon"], saved.Select(a => a.ARName));
        var line = m.AdoptionListings[1].DescriptionGO!.GetComponentsInChildren<Text>(includeInactive: true)[0];
        Assert.Equal("Expires in 2 days", line.text);
    }

    /// <summary>
    /// The broken text must survive twice: once when the manager starts empty, and again after the
    /// next adoption writes a new file under the usual name.
    /// </summary>
    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        using var rig = new Rig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.FilePath)!);
        File.WriteAllText(rig.FilePath, "<ArrayOfAdoption><Adoption><ARID>x</ARID>");
        var m = rig.Start();
        Assert.Empty(m.Adoptions);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(rig.FilePath)!, "adoptions.xml.unreadable-*"));
        Assert.Equal("<ArrayOfAdoption><Adoption><ARID>x</ARID>", File.ReadAllText(aside));
        m.AdoptLegacy("kiln", 8, Record(ArType, 8, "kiln"));
        Assert.Equal("<ArrayOfAdoption><Adoption><ARID>x</ARID>", File.ReadAllText(aside));
        Assert.Single(APIRuntimeManager.DeserializeFile<List<AdoptionManager.Adoption>>(rig.FilePath)!);
    }

    /// <summary>
    /// "nocard" is in the list but has no page, so the two indexes differ by one: page 1 is "kiln",
    /// while Adoptions[1] is "wheel". Launch and delete must therefore go by the listing's
    /// adoptionReference and not by the page number.
    /// </summary>
    [Fact]
    public void Launch_and_delete_act_on_the_adoption_shown_even_when_an_earlier_one_has_no_card()
    {
        using var rig = new Rig();
        Seed(rig,
            Stored("nocard", 1, Today.AddDays(5), described: false),
            Stored("wheel", 2, Today.AddDays(5)),
            Stored("kiln", 3, Today.AddDays(5), legacy: true));
        var m = rig.Start();
        Assert.Equal(3, m.Adoptions.Count);
        Assert.Equal(["wheel", "kiln"], m.AdoptionListings.Select(l => l.adoptionReference!.ARName));
        var legacyCard = m.AdoptionListings[1].DescriptionGO!.GetComponent<AdoptionLegacyCard>()!;
        Assert.Equal("PE_Heading", Assert.Single(legacyCard.Heading!.Children).sceneObject.name);
        Assert.Equal("PE_Subheading", Assert.Single(legacyCard.Subheading!.Children).sceneObject.name);
        Assert.Equal("PE_Paragraph", Assert.Single(legacyCard.Description!.Children).sceneObject.name);
        Assert.Equal("PE_Picture", Assert.Single(legacyCard.Image!.Children).sceneObject.name);

        // The AR manager has to exist before the launch, which marks it as started from an
        // adoption.
        var ar = new SceneObject("AR").AddComponent<AR_Manager>();
        m.ScrollSnapComponent!.GoToScreen(1);
        m.btn_Launch();
        Assert.Equal("kiln", Assert.Single(rig.ArTemplates.Opened).EntryName);
        Assert.True(ar.IsFromAdoption);

        m.btn_ShowDeleteDialog();
        m.btn_delete();
        Assert.False(m.DeleteDialog!.activeSelf);
        Assert.Equal(["nocard", "wheel"], m.Adoptions.Select(a => a.ARName));
        // Page 1 was the last one, so after its deletion the carousel has to fall back to page 0.
        Assert.Equal(0, m.ScrollSnapComponent.CurrentPage);
        Assert.Equal(1, m.ScrollSnapComponent.PageCount);
        Assert.Equal("wheel", m.CurrentAdoption()!.ARName);

        // Deleting "wheel" removes the last page while "nocard" stays stored. With no current
        // adoption, the further delete and launch below must do nothing, so both counts stay at
        // one.
        m.btn_delete();
        Assert.Equal(["nocard"], m.Adoptions.Select(a => a.ARName));
        Assert.Equal(0, m.ScrollSnapComponent.CurrentPage);
        Assert.Equal(0, m.ScrollSnapComponent.PageCount);
        Assert.Null(m.CurrentAdoption());
        m.btn_delete();
        m.btn_Launch();
        Assert.Single(m.Adoptions);
        Assert.Single(rig.ArTemplates.Opened);
        // The button follows the stored list and not the cards: "nocard" alone keeps it on until
        // the store is cleared.
        Assert.True(rig.Dependant.activeSelf);
        m.ClearAdoptions();
        Assert.False(rig.Dependant.activeSelf);
    }

    [Fact]
    public void With_the_module_off_the_file_is_not_read_and_dependants_stay_hidden()
    {
        using var rig = new Rig();
        Seed(rig, Stored("wheel", 2, Today.AddDays(5)));
        // Switched on first, so that finding it off afterwards proves the manager hid it.
        rig.Dependant.SetActive(true);
        var root = SceneObject.CreateUI("Off");
        var m = root.AddComponent<AdoptionManager>(x => x.EnableObjectsOnAdoptions = [rig.Dependant]);
        rig.Host.Step(2);
        Assert.Empty(m.Adoptions);
        Assert.False(rig.Dependant.activeSelf);
        // The store is registered as a platform feature even when its module is off, so a lookup
        // still finds it.
        Assert.Same(m, AppPlatform.Current.Feature<IAdoptionStore>());
    }
}

[Collection("App")]
public sealed class AdoptionSeedTests
{
    /// <summary>
    /// The path leads to the demo content in the repository, so a change to that file can break the
    /// counts and positions expected below.
    /// </summary>
    static string Seed => Path.Combine(Repository.RequireRoot(), "content", "demo", "tarnwick", "media", "xml", "adoptions.xml");

    /// <summary>
    /// The first run writes three entries: a described one, a legacy one and one that expires two
    /// days after the given time. The expiry follows from the time passed in, so the seed does not
    /// go stale.
    /// </summary>
    [Fact]
    public void The_demo_seed_is_installed_once_dated_from_the_first_run()
    {
        using var host = new HeadlessHost();
        var now = new DateTime(2026, 12, 25, 9, 0, 0, DateTimeKind.Local);
        Assert.True(AdoptionManager.InstallSeed(Seed, now));
        var path = AdoptionManager.AdoptionsFilePath(AdoptionManager.DefaultFilename);
        var installed = APIRuntimeManager.DeserializeFile<List<AdoptionManager.Adoption>>(path)!;
        Assert.Equal(3, installed.Count);
        Assert.NotNull(installed[0].DescriptionTemplateRecord);
        Assert.NotEmpty(installed[0].DescriptionTemplateRecord!.RequiredFields!);
        Assert.True(installed[1].isLegacy);
        Assert.Null(installed[1].DescriptionTemplateRecord);
        Assert.Equal(now.AddDays(2), APIRuntimeManager.StringToDate(installed[2].ExpiryDate!));
        Assert.Equal(2, APIRuntimeManager.DaysRemaining(installed[2].ExpiryDate!, now));

        // a later run keeps what the visitor has
        File.WriteAllText(path, "<ArrayOfAdoption />");
        // An empty list still counts as an existing file, so a visitor who has deleted everything
        // does not get the seed back.
        Assert.False(AdoptionManager.InstallSeed(Seed, now.AddDays(1)));
        Assert.Equal("<ArrayOfAdoption />", File.ReadAllText(path));
    }
}
