/*
 * Checks how AF_POI resolves its link, reads stored content, picks a marker texture and scales
 * with the zoom. Tests that need a live map open a trail record through the base class, then take
 * points from the first live trail's Markers in the order the record lists them. The constructor
 * installs a recording Store as the ITrailCollectables feature before a trail opens, so points
 * register with it and ask it what is collected. The remaining tests put a bare AF_POI on a scene
 * object and call it directly.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework.Tests.Maps;

/// <summary>Points of interest on the map: links per language, marker textures, sizes with the zoom, collecting.</summary>
[Collection("App")]
public sealed class PoiTests : TrailMapTestBase
{
    /// <summary>
    /// Entries are told apart by entry name alone, while ids and template type are ignored, so the
    /// points of one test need different names. A null name is stored and looked up as the empty
    /// string.
    /// </summary>
    sealed class Store : ITrailCollectables
    {
        public readonly HashSet<string> Collected = [];
        public readonly List<AF_POI> Registered = [];
        public bool HasEntry(string? trailEntryName, int trailId, string? entryName, int recordId) => Collected.Contains(entryName ?? "");
        public void AddTrailInfoPOI(AF_POI poi) => Registered.Add(poi);
        public void RemoveTrailInfoPOI(AF_POI poi) => Registered.Remove(poi);
        public void Collect(string? templateType, string? trailEntryName, int trailId, string? entryName, int recordId, string collectionName) =>
            Collected.Add(entryName ?? "");
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no collected names carry
    /// over.
    /// </summary>
    readonly Store store = new();
    /// <summary>
    /// North, west, south, east, the order in which TrailRecord takes its box.
    /// </summary>
    static readonly (double, double, double, double) Box = (54.150, -1.635, 54.138, -1.612);

    public PoiTests()
    {
        AppPlatform.Current.SetFeature<ITrailCollectables>(store);
        // The dates are relative to today, so both events span the current day whenever the tests
        // run.
        Events.SetRecords([Event(301, "lanterns", DateTime.Today.AddDays(-1), DateTime.Today.AddDays(9)), Event(302, "fair", DateTime.Today.AddDays(-1), DateTime.Today.AddDays(9))]);
    }

    [Theory]
    [InlineData(0, 501)]
    [InlineData(2, 503)]
    [InlineData(3, 501)]
    public void The_link_is_the_entry_of_the_language_or_the_first_when_there_are_fewer(int language, int expected)
    {
        var poi = new SceneObject("p").AddField<AF_POI>(PoiGuid, true);
        // Language 2 reads the third link, 503. Language 3 is past the end of the three links and
        // falls back to the first, 501.
        poi.content.Link = [.. new[] { 501, 502, 503 }.Select(id => new RecordLink { Record = new RecordItem { Template_Name = FaqType, id = id } })];
        Assert.Equal(expected, poi.GetLink(language)!.id);
        poi.content.Link = null;
        Assert.Null(poi.GetLink(language));
    }

    [Theory]
    [InlineData("", 0, 0, null)]
    [InlineData("{\"Name\":\"x\"}", 0, 0, null)]
    [InlineData("{\"Coord\":{\"Latitude\":54.1432,\"Longitude\":-1.6238},\"Link\":[{\"Record\":{\"id\":118,\"Template_Name\":\"T\"}}]}", 54.1432, -1.6238, 118)]
    public void A_stored_point_reads_back_as_latitude_longitude_with_its_first_link(string json, double lat, double lon, int? link)
    {
        // Empty text and JSON with neither Coord nor Link both read as (0, 0) with a null link, so
        // malformed or partial content must not throw here.
        var (la, lo) = AF_POI.GetLocationFromPEContentString(json);
        Assert.Equal(lat, la, 4);
        Assert.Equal(lon, lo, 4);
        Assert.Equal(link, AF_POI.GetLinkFromPEContentString(json)?.id);
    }

    [Fact]
    public void Markers_show_the_template_icon_the_visited_icon_once_collected_and_override_pictures_win()
    {
        // Collected before the trail opens, so "fair" has to come up with the visited icon
        // straight away, while "lanterns" starts with the ordinary one.
        store.Collected.Add("fair");
        Open(Trails, TrailRecord(1, "t", Box, (12, 19), points: [Point("lanterns", 54.145, -1.625, links: (EventType, 301)), Point("fair", 54.145, -1.626, links: (EventType, 302))]));
        var (lanterns, fair) = (PoiOf(Manager.LiveTrails[0].Markers[0]), PoiOf(Manager.LiveTrails[0].Markers[1]));
        Texture? Shown(AF_POI p) => p.Marker!.instance.GetComponent<MarkerLook>()!.texture;
        Assert.Same(Icon, Shown(lanterns));
        Assert.Same(VisitedIcon, Shown(fair));
        Assert.Equal(2, store.Registered.Count);
        Assert.Equal(EventType, lanterns.linkTemplateType);
        Assert.Equal("lanterns", lanterns.linkentryname);

        lanterns.SetCollected();
        Assert.Contains("lanterns", store.Collected);
        Assert.Same(VisitedIcon, Shown(lanterns));

        // The two images are built alike apart from their object names, so the point has only the
        // name to tell the found picture from the not-found one.
        var found = new SceneObject("FoundMarker").AddComponent<RawImage>(r => r.texture = new Texture2D(8, 8));
        var notFound = new SceneObject("NotFoundMarker").AddComponent<RawImage>(r => r.texture = new Texture2D(8, 8));
        lanterns.OnMarkerTextureOverride(found);
        lanterns.OnMarkerTextureOverride(notFound);
        // The point is still collected at this moment, so the found picture shows; resetting it
        // switches to the other override, not back to the template icon.
        Assert.Same(found.texture, Shown(lanterns));
        lanterns.ResetCollected();
        Assert.Same(notFound.texture, Shown(lanterns));

        // Removal is a routine spread over frames, so it has to run to its end before the
        // registrations are checked.
        RunToEnd(Manager.RemoveAllTrails());
        Assert.Empty(store.Registered);
    }

    [Fact]
    public void A_point_linking_to_an_article_with_its_own_marker_element_shows_that_articles_pictures_and_the_page_leaves_them_out()
    {
        const string ArticleType = "Tarnwick.Appframework.AF_UITemplate_Article";
        var article = ArticleTemplateObject.Build(null);
        article.sceneObject.AddComponent<TemplateTypeMarker>(t =>
        {
            t.TypeMarkerImage = Icon;
            t.VisitedMarkerImage = VisitedIcon;
        });
        article.isCollectable = true;
        static AFManifestField.Field Picture(string guid) => new() { Guid = guid, Type = "Tarnwick.Appframework.AF_RawImage", Content = "{\"URL\":[]}" };
        article.SetRecords([new AFRecordTemplate.Template
        {
            ID = 103,
            EntryName = "tarnwick-mill",
            Type = ArticleType,
            Content = "{\"Link\":[]}",
            UsedElements = [new AF_PrefabElement.PrefabElement
            {
                // The element is recognised by this name. Its pictures have empty URL lists, so
                // the test hands in the textures itself further down.
                PrefabName = AF_POI.OverrideElementName,
                RequiredFields = [Picture(ArticleTemplateObject.MarkerNotFoundGuid), Picture(ArticleTemplateObject.MarkerFoundGuid)],
            }],
        }]);
        // The list is replaced before Open because the point's link finds its template here by
        // type; without the article in it, record 103 could not be reached.
        APIWorkspace.UITemplates = new AFUITemplates { Templates = [Trails, Layers, Events, Pages, article] };

        Open(Trails, TrailRecord(1, "t", Box, (12, 19), points: [Point("mill", 54.145, -1.625, links: (ArticleType, 103))]));
        var mill = PoiOf(Manager.LiveTrails[0].Markers[0]);
        Texture? Shown() => mill.Marker!.instance.GetComponent<MarkerLook>()!.texture;
        // Until an override has a texture, the template's own icon is shown.
        Assert.Same(Icon, Shown());
        // the pictures arrive after the marker is made, as downloads do
        var pictures = mill.GetComponentsInChildren<AF_RawImage>(includeInactive: true).ToDictionary(p => p.name);
        Texture2D before = new(6, 8), after = new(6, 8);
        pictures["NotFoundMarker"].ApplyImage(before);
        pictures["FoundMarker"].ApplyImage(after);
        Assert.Same(before, Shown());
        mill.SetCollected();
        Assert.Same(after, Shown());

        // The same record opened as a page must drop the override element, which serves the marker
        // only.
        var page = article.Init(article.GetRecord(0), null)!;
        Assert.DoesNotContain(page.UsedElements, e => e?.name == AF_POI.OverrideElementName);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(12.5, 12.5)]
    [InlineData(20, 20)]
    [InlineData(2, 5)]
    [InlineData(22, 20)]
    public void A_marker_grows_smoothly_with_the_zoom_and_is_the_mean_size_at_mid_range(double zoom, float expected)
    {
        var poi = new SceneObject("p").AddField<AF_POI>(PoiGuid, true);
        // With sizes and zooms both running from 5 to 20, the expected scale equals the zoom held
        // within the range: 12.5 gives 12.5, 2 gives 5 and 22 gives 20.
        poi.Scales = new Vector2(5, 20);
        poi.ZoomRange = new Vector2(5, 20);
        Assert.Equal(expected, poi.GetScale(zoom), 4);
        poi.ExtraScale = 1;
        Assert.Equal(expected + 1, poi.GetScale(zoom), 4);
        // A range of zero width must not divide by zero: the smallest size is used, so 5 plus the
        // extra 1 gives 6 at each zoom tried.
        poi.ZoomRange = new Vector2(9, 9);
        Assert.Equal(6, poi.GetScale(zoom), 4);
    }

    [Fact]
    public void Markers_rescale_when_the_map_zooms()
    {
        Open(Trails, TrailRecord(1, "t", Box, (5, 20), s => s.LockZoom = false, Point("a", 54.145, -1.625)));
        var marker = Manager.LiveTrails[0].Markers[0];
        Map.floatZoom = 12.5;
        // The event is raised by hand and no frame is stepped before the checks, so rescaling has
        // to happen inside the handler and reach both the marker and the point's transform.
        Map.onZoomChanged.Invoke();
        Assert.Equal(12.5f, marker.scale, 3);
        Assert.Equal(new Vector3(12.5f), PoiOf(marker).transform.localScale);
    }

    [Fact]
    public void Tapping_a_point_with_a_card_template_opens_its_card_once()
    {
        // Added before Open, because the point must already have its card template when the trail
        // is up.
        Pages.sceneObject.AddComponent<TemplateTypePopUp>();
        Open(Trails, TrailRecord(1, "t", Box, (12, 19), points: Point("mill", 54.145, -1.625, links: (FaqType, 502))));
        var poi = PoiOf(Manager.LiveTrails[0].Markers[0]);
        Assert.NotNull(poi.tooltipTemplate);
        Assert.Equal(502, poi.recordRef!.ID);
        poi.Marker!.OnClick!(poi.Marker);
        // The first tap adds the card, after which IsPopUpOpen answers true; the second tap must
        // then add neither a card nor a tap.
        poi.Marker.OnClick(poi.Marker);
        Assert.Equal([poi], UI.Cards);
        Assert.Equal(1, UI.Taps);
    }
}
