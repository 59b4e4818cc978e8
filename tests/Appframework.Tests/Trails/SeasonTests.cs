/*
 * Tests the manager that dresses the map for a seasonal trail: it copies header, footer, intro
 * background, marker example and music from an intro record into holders, then opens the trail
 * through the launcher. The constructor builds a canvas with those holders, a load cover and an
 * intro template with two seasons, and replaces the platform's launcher with one that records
 * calls. Install starts a season and advances the host's clock until the manager has finished, so
 * tests can look at a settled scene. Destroyed objects may linger until the next step, which is
 * why some checks step first.
 */
using Tarnwick.Appframework.Tests.Maps;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework.Tests.Trails;

/// <summary>Seasonal trails: installing a season's material, replacing it, the skip toggle, failures and the preserved trail.</summary>
[Collection("App")]
public sealed class SeasonTests : TrailMapTestBase
{
    sealed class Launcher : ITemplateRecordLauncher
    {
        /// <summary>
        /// Keeps the type along with the id, so a test can tell that a trail was opened and not a
        /// record of another template.
        /// </summary>
        public readonly List<(string? Type, int Id)> Opened = [];
        public void ShowTemplateRecordByTypeRecordID(string? type, int id) => Opened.Add((type, id));
    }

    /// <summary>
    /// Fails as soon as its records are asked for, which makes an install break off with an
    /// exception.
    /// </summary>
    sealed class BrokenIntro : AF_UITemplate_TrailIntro
    {
        public override Template[] GetRecords() => throw new InvalidOperationException("the intro records are gone");
    }

    /// <summary>
    /// These names tie three things together: the manager's references, the elements the intro
    /// template offers and the elements each record uses. A name changed in one place only would no
    /// longer be matched.
    /// </summary>
    static readonly string[] Elements = ["PE_MapHeaderFooter", "PE_MapIntroBG", "PE_MapMarkerExample", "PE_AudioDirect"];
    readonly Launcher launcher = new();
    readonly SeasonUIManager seasons;
    readonly AF_UITemplate_TrailIntro intro;
    readonly AppManagerBase app;
    readonly SceneObject defaultBanner;

    public SeasonTests()
    {
        AppPlatform.Current.RecordLauncher = launcher;
        var canvas = SceneObject.CreateUI("SeasonCanvas").AddComponent<Canvas>();
        app = new SceneObject("App").AddComponent<AppManagerBase>(m => m.MainUIMasterCG = canvas.sceneObject.AddComponent<CanvasGroup>());
        RectTransform Holder(string name) => SceneObject.CreateUI(name, canvas.transform).rectTransform!;
        defaultBanner = SceneObject.CreateUI("DefaultBanner", canvas.transform);
        var references = new SceneObject("References");
        // The references are bare objects with a name and a component; the material that gets
        // installed comes from the intro template's own elements.
        AF_PrefabElement Reference(string name) => new SceneObject(name, references.transform).AddComponent<AF_PrefabElement>();
        seasons = new SceneObject("Seasons").AddComponent<SeasonUIManager>(s =>
        {
            s.PE_MapHeaderFooter = Reference("PE_MapHeaderFooter");
            s.PE_MapIntroBG = Reference("PE_MapIntroBG");
            s.PE_MapMarkerExample = Reference("PE_MapMarkerExample");
            s.PE_AudioDirect = Reference("PE_AudioDirect");
            s.CGLoadCover = SceneObject.CreateUI("Cover", canvas.transform).AddComponent<CanvasGroup>();
            s.SeasonHeadFootHolders = [Holder("Head"), Holder("Foot")];
            s.SeasonMapIntroBGHolders = [Holder("IntroBG")];
            s.SeasonIntroMarkerExample = Holder("Example");
            s.HideExistingHeadFooters = [defaultBanner];
            // The toggle starts with a placeholder preference id, which an install replaces with
            // one made from the season's entry name.
            s.MapIntroP3SkipToggle = new SceneObject("Skip").AddComponent<ToggleSaveBehaviour>(t => t.UniquePrefsId = "x");
        });
        intro = BuildIntro<AF_UITemplate_TrailIntro>();
        // Winter is at local index 0 with ID 900 and spring at index 1 with ID 901; Install takes
        // the index, not the ID.
        intro.SetRecords([IntroRecord(0, "winter"), IntroRecord(1, "spring")]);
    }

    /// <summary>
    /// Generic so that the failing intro gets exactly the same elements as the working one and
    /// differs only in GetRecords.
    /// </summary>
    static T BuildIntro<T>() where T : AF_UITemplate_TrailIntro, new()
    {
        var root = new SceneObject("Intros");
        var offered = new SceneObject("OptionalElements", root.transform);
        var elements = Elements.Select(name =>
        {
            var e = SceneObject.CreateUI(name, offered.transform);
            if (name == "PE_AudioDirect")
            {
                e.AddComponent<AudioSource>();
                e.AddComponent<AF_Audio>(a => a.DownloadAuto = true);
            }
            // Offered elements stay inactive in the template, so only installed copies are meant
            // to be seen.
            e.SetActive(false);
            return e.AddComponent<AF_PrefabElement>();
        }).ToArray();
        return root.AddComponent<T>(t =>
        {
            t.OptionalElements = elements;
            t.IsSeasonalTrail = true;
        });
    }

    static AFRecordTemplate.Template IntroRecord(int id, string entryName) => new()
    {
        ID = 900 + id,
        EntryName = entryName,
        Type = "Tarnwick.Appframework.AF_UITemplate_TrailIntro",
        Content = "{}",
        UsedElements = [.. Elements.Select(n => new AF_PrefabElement.PrefabElement { PrefabName = n })],
    };

    static AF_Link Trail(int id) => new() { Template_Name = "Tarnwick.Appframework.AF_UITemplate_Trail", id = id };

    void Install(AF_UITemplateBase template, int local, int trail)
    {
        ((ISeasonInstaller)seasons).InstallSeasonalTrail(template, local, Trail(trail));
        Host.AdvanceSeconds(0.1);
        // After a tenth of a second the install is either still running or has already opened a
        // trail, which allows for one that ends early.
        Assert.True(seasons.Installing || launcher.Opened.Count > 0);
        Host.AdvanceSeconds(4.5);
        // By 4.6 seconds in all the install must be over, whether it succeeded or failed.
        Assert.False(seasons.Installing);
    }

    /// <summary>
    /// Leaves out children that are destroyed but still listed under the holder, so old material is
    /// not counted as installed.
    /// </summary>
    int Installed(RectTransform? holder) => holder!.Children.Count(c => !c.sceneObject.IsDestroyed);

    [Fact]
    public void A_season_replaces_the_previous_seasons_material_entirely_and_leaves_routes_drawn()
    {
        // A route that has nothing to do with the season, given as longitude then latitude;
        // clearing the season must not take it off the map.
        var route = Map.AddLine([new GeoPoint(-1.62, 54.14), new GeoPoint(-1.61, 54.15)], Color.white);
        Install(intro, 0, 1701);
        Assert.Equal([("Tarnwick.Appframework.AF_UITemplate_Trail", 1701)], launcher.Opened);
        Assert.All(seasons.SeasonHeadFootHolders, h => Assert.Equal(1, Installed(h)));
        Assert.Equal(1, Installed(seasons.SeasonIntroMarkerExample));
        Assert.False(defaultBanner.activeSelf);
        var firstMusic = seasons.IntroMusicHolder;
        Assert.True(firstMusic.IsAlive());
        // The audio element downloads by itself, so the music may be playing already or be set to
        // start once the download ends.
        Assert.True(firstMusic!.GetComponent<AudioSource>()!.isPlaying || firstMusic.GetComponent<AF_Audio>()!.PlayAfterDownload);
        Assert.DoesNotContain("Cant find audio but should have", Host.Logs.Messages());
        // The user interface accepts input again and the cover is gone, so the install has given
        // the screen back.
        Assert.True(app.MainUIMasterCG!.interactable);
        Assert.False(UIGroupFades.IsShown(seasons.CGLoadCover));

        Install(intro, 1, 1702);
        Host.Step();
        Assert.All(seasons.SeasonHeadFootHolders, h => Assert.Equal(1, Installed(h)));
        Assert.Equal(1, Installed(seasons.SeasonMapIntroBGHolders[0]));
        // The spring install must destroy the winter music, not just stop it, and leave a single
        // live child under the manager.
        Assert.False(firstMusic.IsAlive());
        Assert.Single(seasons.transform.Children, c => !c.sceneObject.IsDestroyed);

        seasons.ClearUpSeasonTrailUI();
        Host.Step();
        Assert.All(seasons.SeasonHeadFootHolders, h => Assert.Equal(0, Installed(h)));
        // The app's own banner was hidden while a season was installed and returns once the season
        // is cleared.
        Assert.True(defaultBanner.activeSelf);
        Assert.Contains(route, Map.Lines);
    }

    [Fact]
    public void With_the_skip_toggle_on_no_music_is_installed_and_no_warning_is_logged()
    {
        // The preference has to be stored before the install, which reads it under the prefix plus
        // the record's entry name, here "winter".
        StoredPrefs.SetInt(SeasonUIManager.SkipKeyPrefix + "winter", 1);
        Install(intro, 0, 1701);
        Assert.Equal(SeasonUIManager.SkipKeyPrefix + "winter", seasons.MapIntroP3SkipToggle!.UniquePrefsId);
        Assert.Null(seasons.IntroMusicHolder);
        // Leaving out the music on purpose must not be reported as missing audio.
        Assert.DoesNotContain("Cant find audio but should have", Host.Logs.Messages());
        // the banners still come
        Assert.All(seasons.SeasonHeadFootHolders, h => Assert.Equal(1, Installed(h)));
    }

    [Fact]
    public void A_failing_install_gives_the_screen_back_and_still_opens_the_trail()
    {
        var broken = BuildIntro<BrokenIntro>();
        Install(broken, 0, 1701);
        Assert.True(app.MainUIMasterCG!.interactable);
        Assert.False(UIGroupFades.IsShown(seasons.CGLoadCover));
        Assert.Contains(Host.Logs.Messages(), m => m.Contains("the intro records are gone", StringComparison.Ordinal));
        // Even when the intro fails the visitor still gets to the trail, and it is opened once,
        // not once more by the error path.
        Assert.Single(launcher.Opened);
    }

    [Fact]
    public void The_season_already_preserved_on_the_map_only_opens_its_trail_again()
    {
        Install(intro, 0, 1701);
        // Marks trail 1701 as the one kept on the map, so the next request for the same id should
        // skip the install.
        UI.PreservedTrailID = 1701;
        var banners = seasons.SeasonHeadFootHolders[0]!.Children.ToArray();
        ((ISeasonInstaller)seasons).InstallSeasonalTrail(intro, 0, Trail(1701));
        // Checked without advancing the clock: no install has begun and no cover is shown. The
        // trail itself opens by the next frame, making two launches with the one from the first
        // install.
        Assert.False(seasons.Installing);
        Assert.False(UIGroupFades.IsShown(seasons.CGLoadCover));
        Host.Step();
        Assert.Equal(2, launcher.Opened.Count);
        // The very same banner objects are still in place, so nothing was removed and built again.
        Assert.Equal(banners, seasons.SeasonHeadFootHolders[0]!.Children);
        Assert.Contains("SEsontrail id:-1701 : loaded=1701", Host.Logs.Messages());
    }

    [Fact]
    public void A_second_season_manager_removes_itself()
    {
        var second = new SceneObject("Seasons2").AddComponent<SeasonUIManager>();
        Host.Step();
        Assert.False(second.IsAlive());
        // The first manager stays both the static instance and the platform's installer, so the
        // newcomer must not overwrite either before it goes.
        Assert.Same(seasons, SeasonUIManager.Instance);
        Assert.Same(seasons, AppPlatform.Current.Feature<ISeasonInstaller>());
    }
}
