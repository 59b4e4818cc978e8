/*
 * Tests the collectables store together with trail markers, offers, record links and list
 * populators. Entries come in through Collect, either called directly or by way of a marker, an
 * offer or a link, and are checked both in the store's list and in collected.xml. The map base
 * class supplies the event, page and trail templates that the records live in. The store's clock
 * is a static hook fed from a field, which lets a test move time between two calls. Resets depend
 * on the last launched point, so tests set or clear it before asking for one.
 */
using System.Xml.Linq;
using Tarnwick.Appframework.Tests.Maps;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework.Tests.Trails;

/// <summary>The collectables store: its file, collecting, offers, record links, trail completion and resets.</summary>
[Collection("App")]
public sealed class CollectManagerTests : TrailMapTestBase
{
    static readonly (double, double, double, double) Box = (54.150, -1.635, 54.138, -1.612);
    static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
    DateTime clock = Noon;

    public CollectManagerTests()
    {
        // The lambda reads the field at each call, so assigning clock later in a test moves the
        // store's time.
        CollectManager.Now = () => clock;
        // Gives IDs 301 to 304 the names "stop0" to "stop3". Their dates are taken from the real
        // current day and not from clock, so the events are running whenever the tests are run.
        Events.SetRecords([.. Enumerable.Range(0, 4).Select(i => Event(301 + i, "stop" + i, DateTime.Today.AddDays(-1), DateTime.Today.AddDays(9)))]);
    }

    string FilePath => PermanentPath("collected.xml");

    static CollectManager NewStore() => new SceneObject("Collect").AddComponent<CollectManager>();

    /// <summary>A counting list of the collectable event template.</summary>
    sealed class CountingList : RecordListPopulator
    {
        public int Populated, Readied;
        public override RecordListItem_UI[] Populate()
        {
            Populated++;
            return [];
        }
        public override void ReadyForPopulation() => Readied++;
    }

    /// <summary>
    /// Collects one entry with a name and one without. The order of the elements is part of the
    /// stored format, and a null RecEntryName must leave its element out instead of writing an
    /// empty one.
    /// </summary>
    [Fact]
    public void The_file_is_an_array_of_collectables_with_one_element_per_field_in_order_and_absent_values_left_out()
    {
        var store = NewStore();
        store.Collect(EventType, "walk", 7, "stop0", 301, "AR");
        store.Collect(null, "walk", 7, null, 302, "AR");

        var doc = XDocument.Load(FilePath);
        Assert.Equal("ArrayOfCollectable", doc.Root!.Name.LocalName);
        var entries = doc.Root.Elements().ToList();
        Assert.All(entries, e => Assert.Equal("Collectable", e.Name.LocalName));
        Assert.Equal(["TrailEntryName", "TrailRecID", "RecEntryName", "RecordID", "CollectionName", "OfferRedeemed", "Created", "Updated"],
            entries[0].Elements().Select(e => e.Name.LocalName));
        Assert.Equal(["walk", "7", "stop0", "301", "AR", "0"], entries[0].Elements().Take(6).Select(e => e.Value));
        Assert.Equal(Noon, DateTime.Parse(entries[0].Element("Created")!.Value, System.Globalization.CultureInfo.InvariantCulture));
        // The pattern wants seven decimals and a numeric offset. Noon is of Local kind, which
        // gives that offset; a UTC time would end in "Z" and fail.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}[+-]\d\d:\d\d$", entries[0].Element("Created")!.Value);
        Assert.DoesNotContain(entries[1].Elements(), e => e.Name.LocalName == "RecEntryName");

        // a new store reads the entries back as they were
        SceneObject.Destroy(store.sceneObject);
        // The step lets the destruction take effect, so that the old store is gone before the new
        // one starts and registers itself.
        Host.Step();
        var again = NewStore();
        Assert.Equal(2, again.Collection.Count);
        Assert.True(again.isCollected("walk", 7, "stop0", 301));
        Assert.Null(again.Collection[1].RecEntryName);
        Assert.Same(again, AppPlatform.Current.Feature<ICollectableStore>());
    }

    /// <summary>
    /// Three lists cover the cases: the first is filled at once, the second has
    /// PopulateOnRecordsAwake off and is only readied, and the third shows another template and is
    /// left alone. The second Collect moves Updated by five minutes but leaves Created and all
    /// counts as they were.
    /// </summary>
    [Fact]
    public void Collecting_twice_keeps_one_entry_updates_its_time_and_refreshes_the_lists_only_the_first_time()
    {
        var store = NewStore();
        var populating = new SceneObject("L1").AddComponent<CountingList>(l => l.TemplatePrefab = Events);
        var readying = new SceneObject("L2").AddComponent<CountingList>(l => { l.TemplatePrefab = Events; l.PopulateOnRecordsAwake = false; });
        var other = new SceneObject("L3").AddComponent<CountingList>(l => l.TemplatePrefab = Pages);
        store.CollectableRecordListers.AddRange([populating, readying, other]);

        store.Collect(EventType, "walk", 7, "stop0", 301, "AR");
        clock = Noon.AddMinutes(5);
        store.Collect(EventType, "walk", 7, "stop0", 301, "AR");

        var entry = Assert.Single(store.Collection);
        Assert.Equal(APIRuntimeManager.DateToString(Noon), entry.Created);
        Assert.Equal(APIRuntimeManager.DateToString(Noon.AddMinutes(5)), entry.Updated);
        Assert.Equal((1, 0), (populating.Populated, populating.Readied));
        Assert.Equal((0, 1), (readying.Populated, readying.Readied));
        Assert.Equal((0, 0), (other.Populated, other.Readied));

        // collected on one trail, it counts in every list of its collection
        Assert.True(store.isCollected("stop0", 301, "AR"));
        Assert.False(store.isCollected("stop0", 301, "Other"));
    }

    /// <summary>
    /// The offer finds the store through its static instance, so NewStore only has to be called.
    /// The second press raises OfferRedeemed to 2 on the same entry, and the metrics count for
    /// record 44 reaches 2 as well.
    /// </summary>
    [Fact]
    public void An_offer_redeemed_twice_is_one_entry_redeemed_twice_and_each_redemption_is_reported()
    {
        NewStore();
        var metrics = new SceneObject("Metrics").AddComponent<Metrics>();
        new SceneObject("App").AddComponent<AppManagerBase>(m => m.metrics = metrics);
        var offer = new SceneObject("Offer").AddComponent<AF_UITemplate_Offer>(o => o.CurrentRecord = new AFRecordTemplate.Template { ID = 44, EntryName = "tea" });
        offer.btn_RedeemOffer();
        offer.btn_RedeemOffer();

        var entry = Assert.Single(CollectManager.instance!.Collection);
        Assert.Equal(("OfferRedemption", 1, "tea", 44, "OfferRedemption", 2), (entry.TrailEntryName, entry.TrailRecID, entry.RecEntryName, entry.RecordID, entry.CollectionName, entry.OfferRedeemed));
        Assert.Equal("2", XDocument.Load(FilePath).Descendants("OfferRedeemed").Single().Value);
        Assert.Equal(2, Metrics.heat.Single(h => h.id == 44).count);
    }

    /// <summary>
    /// A page link and an empty link are turned down and add nothing. The event link carries just a
    /// type and the ID 302, so the stored name "stop1" has to come from the event record itself.
    /// Without a trail the entry gets the name "NotTrailBased" and the ID -1.
    /// </summary>
    [Fact]
    public void A_record_link_collects_only_a_collectable_template_and_answers_whether_it_was()
    {
        var store = NewStore();
        AF_RecordLink Link(string type, int id)
        {
            var link = new SceneObject("link").AddComponent<AF_RecordLink>();
            link.content.Link = [new RecordLink { Record = new RecordItem { Template_Name = type, id = id } }];
            return link;
        }
        var page = Link(FaqType, 501);
        var stop = Link(EventType, 302);

        Assert.False(store.CollectThroughLinkOnly(page));
        Assert.False(store.CollectThroughLinkOnly(new SceneObject("empty").AddComponent<AF_RecordLink>()));
        Assert.False(store.isCollected(stop));
        Assert.True(store.CollectThroughLinkOnly(stop));
        Assert.True(store.isCollected(stop));
        var entry = Assert.Single(store.Collection);
        Assert.Equal(("NotTrailBased", -1, "stop1", 302), (entry.TrailEntryName, entry.TrailRecID, entry.RecEntryName, entry.RecordID));
    }

    /// <summary>
    /// Opens a trail of four event points and one page point and returns the points that can be
    /// collected. "abbey" links to a page and drops out, which leaves four.
    /// </summary>
    AF_POI[] OpenFourStopTrail()
    {
        Open(Trails, TrailRecord(1, "walk", Box, (12, 19), points:
        [
            .. Enumerable.Range(0, 4).Select(i => Point("stop" + i, 54.145, -1.625 + i * 0.001, links: (EventType, 301 + i))),
            Point("abbey", 54.146, -1.62, links: (FaqType, 501)),
        ]));
        return [.. Manager.LiveTrails[0].Markers.Select(PoiOf).Where(p => p.isCollectable)];
    }

    [Fact]
    public void Four_of_four_collected_completes_the_trail_and_a_reset_makes_all_four_markers_unvisited()
    {
        var store = NewStore();
        // Puts a record of this trail into the store under another trail. After three stops the
        // collection "AR" holds four entries, yet the trail must still count as incomplete.
        store.Collect(EventType, "elsewhere", 9, "stop0", 301, "AR");
        var stops = OpenFourStopTrail();
        Assert.Equal(4, stops.Length);
        var info = Assert.Single(store.TrailInfos);
        Assert.Equal(("walk", 1, "AR", 4), (info.TrailEntryName, info.TrailRecID, info.CollectionName, info.POI_Refs.Count));

        // Completion is asked about the last collection, which the store takes from this point, so
        // it has to be set before the question.
        store.LastLaunchedPOI = stops[0];
        var completion = AppPlatform.Current.Feature<ICollectionCompletion>()!;
        foreach (var stop in stops[..3]) stop.SetCollected();
        Assert.False(completion.IsLastCollectionComplete());
        stops[3].SetCollected();
        Assert.True(completion.IsLastCollectionComplete());
        Assert.True(store.areTrailCollectableCollected("AR"));
        // the collection asked about is the one looked up
        Assert.False(store.areTrailCollectableCollected("Coins"));
        Assert.Contains("trailinfo not exist!!", Host.Logs.Messages());
        Assert.All(stops, s => Assert.True(s.Visited));

        completion.ResetLastCollection();
        Assert.All(stops, s => Assert.False(s.Visited));
        // Besides the flag, the marker on the map has to get its unvisited icon back.
        Assert.All(stops, s => Assert.Same(Icon, s.Marker!.instance.GetComponent<MarkerLook>()!.texture));
        // only the trail's entries go; the same record collected elsewhere stays
        var kept = Assert.Single(store.Collection);
        Assert.Equal("elsewhere", kept.TrailEntryName);
        Assert.Single(XDocument.Load(FilePath).Root!.Elements());

        // Trail infos belong to open trails: removing the trails empties the list, while collected
        // entries are not tied to it.
        RunToEnd(Manager.RemoveAllTrails());
        Assert.Empty(store.TrailInfos);
    }

    /// <summary>
    /// Without a last point the first reset leaves all five entries, four stops and a coin. With
    /// one set, the reset takes the whole trail, so the coin goes too although it is in another
    /// collection.
    /// </summary>
    [Fact]
    public void Reset_all_trails_clears_every_collection_of_the_last_trail_and_nothing_without_a_last_point()
    {
        var store = NewStore();
        var stops = OpenFourStopTrail();
        foreach (var stop in stops) stop.SetCollected();
        store.Collect(EventType, "walk", 1, "coin", 900, "Coins");
        store.ResetAllTrails();
        Assert.Equal(5, store.Collection.Count);

        store.LastLaunchedPOI = stops[2];
        store.ResetAllTrails();
        Assert.Empty(store.Collection);
        Assert.All(stops, s => Assert.False(s.Visited));
    }

    /// <summary>
    /// Starts with eight entries. Resetting "AR" removes the four stops and the one from
    /// "other-walk", but keeps "ar-find": it shares the collection name yet belongs to no trail.
    /// Resetting every trail then takes the coin and leaves the offer and "ar-find".
    /// </summary>
    [Fact]
    public void The_finds_screen_resets_a_collection_on_every_trail_or_every_trail_without_a_last_point_and_keeps_offers()
    {
        var store = NewStore();
        var stops = OpenFourStopTrail();
        foreach (var stop in stops) stop.SetCollected();
        store.Collect(EventType, "other-walk", 2, "stop0", 301, stops[0].CollectionName);
        store.Collect(EventType, "walk", 1, "coin", 900, "Coins");
        store.Collect(CollectManager.OfferRedemption, CollectManager.OfferRedemption, 1, "tea", 501, CollectManager.OfferRedemption);
        store.Collect(EventType, CollectManager.NotTrailBased, -1, "ar-find", 950, "AR");
        store.LastLaunchedPOI = null;

        store.ResetCollection(stops[0].CollectionName);
        Assert.Equal(["coin", "tea", "ar-find"], store.Collection.Select(c => c.RecEntryName));
        Assert.All(stops, s => Assert.False(s.Visited));

        store.ResetEveryTrail();
        Assert.Equal(["tea", "ar-find"], store.Collection.Select(c => c.RecEntryName));
        Assert.Equal(2, NewStoreFromFile().Collection.Count);
    }

    /// <summary>
    /// Replaces the running store by one that has only the file to go by, so its entries show what
    /// was really saved.
    /// </summary>
    CollectManager NewStoreFromFile()
    {
        SceneObject.Destroy(CollectManager.instance!.sceneObject);
        Host.Step();
        return NewStore();
    }

    /// <summary>
    /// The cases are a number that does not parse, a document cut short and a document type with an
    /// external entity. All must end alike: an empty store, the text kept under another name and a
    /// log line that names that file.
    /// </summary>
    [Theory]
    [InlineData("<ArrayOfCollectable><Collectable><TrailRecID>x</TrailRecID></Collectable></ArrayOfCollectable>")]
    [InlineData("<ArrayOfColl")]
    [InlineData("<!DOCTYPE a [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><ArrayOfCollectable/>")]
    public void An_unreadable_file_is_kept_aside_and_logged_before_anything_is_written(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, text);
        var store = NewStore();
        Assert.Empty(store.Collection);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "collected.xml.unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(Host.Logs.Messages(), m => m.StartsWith("Could not read ", StringComparison.Ordinal) && m.Contains(aside, StringComparison.Ordinal));

        // Saving after the failure must create a fresh file and leave the kept copy untouched.
        store.Collect(EventType, "walk", 1, "stop0", 301, "AR");
        Assert.Single(XDocument.Load(FilePath).Root!.Elements());
        Assert.Equal(text, File.ReadAllText(aside));
    }

    /// <summary>
    /// Three good entries are saved before one whose name holds a control character that XML does
    /// not allow. The failed save must leave the old bytes in place and no temporary file behind,
    /// and a new store then reads three entries.
    /// </summary>
    [Fact]
    public void A_write_that_dies_half_way_leaves_the_previous_file_whole()
    {
        var store = NewStore();
        for (var i = 0; i < 3; i++) store.Collect(EventType, "walk", 1, "stop" + i, 301 + i, "AR");
        var before = File.ReadAllBytes(FilePath);

        // a name no XML can hold stops the writer after the first entries went out
        store.Collect(EventType, "walk", 1, "bad\u0001name", 399, "AR");

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, ".collected.xml.*"));
        Assert.Contains(Host.Logs.Messages(), m => m.StartsWith("Could not save collectables", StringComparison.Ordinal));
        Assert.Equal(3, NewStore().Collection.Count);
    }

    /// <summary>
    /// The item reports to the AR_Entity above it in the hierarchy, passing its name and amount,
    /// here "Token" and 3. The name is not taken from the scene object, which is called "Coin".
    /// Without such a parent it logs a warning instead of throwing.
    /// </summary>
    [Fact]
    public void An_item_in_an_AR_scene_reports_to_its_experience_or_warns_without_one()
    {
        var entity = new SceneObject("Entity").AddComponent<AR_Entity>();
        var got = new List<(string, int)>();
        entity.InformCollected.AddListener((n, a) => got.Add((n, a)));
        new SceneObject("Coin", entity.transform).AddComponent<AR_CollectItem>(c => c.amount = 3).Collect();
        Assert.Equal([("Token", 3)], got);

        new SceneObject("Loose").AddComponent<AR_CollectItem>().Collect();
        Assert.Contains("Ar Collect does not a child of an AR_Entity!", Host.Logs.Messages());
    }
}
