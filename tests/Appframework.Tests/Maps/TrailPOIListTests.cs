/*
 * Fills a trail point list from trail records and checks which points become items, in which
 * category, and when the filter is shown. The constructor builds the scene once per test: a
 * canvas, a content holder, an inactive lister prefab, a filter and a current event. Each test
 * then sets the trail records, calls Populate and reads the list's public state, so the records
 * must be set before the fill.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Maps;

/// <summary>The list of a trail's points: one item per linked point, categories per linked type, filled again without doubling.</summary>
[Collection("App")]
public sealed class TrailPOIListTests : TrailMapTestBase
{
    static readonly (double, double, double, double) Box = (54.150, -1.635, 54.138, -1.612);
    readonly TrailPOIListPopulator list;
    readonly RectTransform content;

    public TrailPOIListTests()
    {
        var canvas = SceneObject.CreateUI("ListCanvas").AddComponent<Canvas>();
        content = SceneObject.CreateUI("Content", canvas.transform).rectTransform!;
        var prefab = SceneObject.CreateUI("Lister", canvas.transform);
        prefab.AddComponent<RecordListItem_UI>();
        prefab.SetActive(false);
        var filter = SceneObject.CreateUI("Filter", canvas.transform).AddComponent<RecordListFilterUI>();
        // The dates are counted from today, so event 301 is running on whatever day the test is
        // run.
        Events.SetRecords([Event(301, "lanterns", DateTime.Today.AddDays(-1), DateTime.Today.AddDays(9))]);
        list = SceneObject.CreateUI("PointList", canvas.transform).AddComponent<TrailPOIListPopulator>(p =>
        {
            p.ContentHolder = content;
            p.FilterUI = filter;
            p.TemplateLookup =
            [
                new() { template = Pages, catnames = ["Sights", "Sites"], listerPrefab = prefab },
                new() { template = Events, catnames = ["Events"], listerPrefab = prefab, HasPopUp = true },
            ];
        });
    }

    [Fact]
    public void Lists_each_linked_point_once_however_often_it_is_filled_and_skips_what_is_missing()
    {
        // Of the four points two can be listed: record 599 does not exist and "unlinked" has no
        // link to resolve.
        Trails.SetRecords([TrailRecord(1, "abbey", Box, (12, 19), points:
        [
            Point("abbey", 54.1450, -1.6250, links: (FaqType, 501)),
            Point("lanterns", 54.1440, -1.6240, links: (EventType, 301)),
            Point("gone", 54.1430, -1.6230, links: (FaqType, 599)),
            Point("unlinked", 54.1420, -1.6220),
        ])]);
        // Index 1 picks "Sites" from the two names of the first lookup. The events lookup has a
        // single name, so index 1 lies past its end and "Events" is still expected.
        APIWorkspace.LanguageIndx = 1;
        list.Populate();
        list.Populate();

        Assert.Equal(2, list.PopulatedRecords.Count);
        Assert.Equal(["Sites", "Events"], list.PopulatedRecords.Select(i => i.FilterName));
        Assert.Equal(["Sites", "Events"], list.FilterStrings);
        Assert.Equal([false, true], list.PopulatedRecords.Select(i => i.ViewOnMapDoPop));
        // X carries the latitude and Y the longitude.
        Assert.Equal(54.145f, list.PopulatedRecords[0].Coordinate.X, 4);
        Assert.Equal(-1.625f, list.PopulatedRecords[0].Coordinate.Y, 4);
        Assert.True(list.FilterUI!.sceneObject.activeSelf);
        Assert.Contains(Host.Logs.Messages(), m => m.Contains("No record 599", StringComparison.Ordinal));
        Host.Step();
        // Counted after a frame step: two fills must leave two children, not four.
        Assert.Equal(2, content.Children.Count);
    }

    [Fact]
    public void A_trail_without_points_leaves_the_list_empty()
    {
        Trails.SetRecords([TrailRecord(1, "abbey", Box, (12, 19))]);
        list.Populate();
        Assert.Empty(list.PopulatedRecords);
        Assert.Contains("No POI To List", Host.Logs.Messages());
        Assert.False(list.FilterUI!.sceneObject.activeSelf);
    }
}
