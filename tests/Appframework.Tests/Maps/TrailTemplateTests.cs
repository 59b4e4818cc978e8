/*
 * Opens trail and layer records through their templates and checks what ends up on the map. The
 * tests put records into Trails, Layers or Events, call Open, and then read the live trails and
 * limits from Manager, the markers from Map and the preserved trail's ID from UI. Records must be
 * set before opening, because layers and linked events are looked up in them. RemoveAllTrails is
 * run to its end where a test needs a map with no trail on it.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Maps;

/// <summary>Opening trail records: the preserved trail, layers, hidden and dated points.</summary>
[Collection("App")]
public sealed class TrailTemplateTests : TrailMapTestBase
{
    /// <summary>
    /// Two corners, latitude before longitude: north-west first, then south-east. The points of
    /// these trails lie inside it, for example the abbey at 54.1450, -1.6250.
    /// </summary>
    static readonly (double, double, double, double) Box = (54.150, -1.635, 54.138, -1.612);

    AFRecordTemplate.Template Abbey() => TrailRecord(1, "abbey", Box, (12, 19), points:
    [
        Point("abbey", 54.1450, -1.6250, activated: true, links: (FaqType, 501)),
        Point("mill", 54.1410, -1.6200, links: (FaqType, 502)),
    ]);

    AFRecordTemplate.Template River() => TrailRecord(2, "river", Box, (7, 20), points: Point("bridge", 54.1400, -1.6300, links: (FaqType, 503)));

    /// <summary>
    /// The user's own marker shares the map with the points, so it is filtered out. The remaining
    /// names are built from trail, point and index, as in "abbey_mill_1".
    /// </summary>
    string[] MarkerNames() => [.. Map.Markers.Select(m => m.instance.name).Where(n => n != "UserPosition")];

    [Fact]
    public void Opening_a_different_trail_clears_the_preserved_one_and_the_same_one_is_shown_again_as_it_is()
    {
        var abbey = Abbey();
        Trails.SetRecords([abbey, River()]);
        Open(Trails, abbey);
        Assert.Equal(1, UI.PreservedTrailID);
        Assert.Equal(["abbey_abbey_0", "abbey_mill_1"], MarkerNames());
        // A snapshot is taken because the map's own collection may change on the next opening. The
        // later comparison shows that the same markers, in the same order, are still there.
        var markers = Map.Markers.ToArray();

        Open(Trails, abbey);
        Assert.Equal(markers, Map.Markers);
        Assert.Single(Manager.LiveTrails);
        // Opening the preserved trail again still counts as entering the map, although nothing is
        // rebuilt.
        Assert.Equal(2, UI.EnteredMap);

        Open(Trails, River());
        // Half a second is let pass so that clearing the old trail and building the new one can
        // end before the state is read.
        Host.AdvanceSeconds(0.5);
        Assert.Equal(1, UI.ClearUps);
        Assert.Contains("Clean up Maps", Host.Logs.Messages());
        Assert.Equal(2, UI.PreservedTrailID);
        Assert.Equal(["river_bridge_0"], MarkerNames());
        Assert.Equal("river", Assert.Single(Manager.LiveTrails).trail!.EntryName);
    }

    [Fact]
    public void Once_the_last_trail_is_removed_opening_the_preserved_trail_builds_it_again()
    {
        var abbey = Abbey();
        Open(Trails, abbey);
        RunToEnd(Manager.RemoveAllTrails());
        // With the ID back at -1 no trail counts as preserved. If it stayed at 1, the next opening
        // would be taken for the same trail and would find its markers gone.
        Assert.Equal(-1, UI.PreservedTrailID);

        Open(Trails, abbey);
        Assert.Equal(["abbey_abbey_0", "abbey_mill_1"], MarkerNames());
        Assert.Single(Manager.LiveTrails);
    }

    [Fact]
    public void Trail_layers_open_with_the_trail_and_a_layer_opened_as_a_trail_shows_only_layers()
    {
        // This layer has a larger box and a wider zoom range, 5 to 20, than the trail's 12 to 19,
        // so any widening of the limits would show. The second layer has no points and is expected
        // to be missing from the live trails.
        var facilities = TrailRecord(9, "facilities", (54.16, -1.66, 54.12, -1.60), (5, 20), points: Point("toilets", 54.1435, -1.6230));
        var empty = TrailRecord(10, "empty-layer", Box, (5, 20));
        Layers.SetRecords([facilities, empty]);

        Open(Trails, Abbey());
        Assert.Equal(["abbey", "facilities"], Manager.LiveTrails.Select(t => t.trail!.EntryName));
        Assert.Equal("abbey title", UI.Title);
        // a layer does not widen the trail's limits
        Assert.Equal([12f, 19f], Manager.AllTrailConstraints!.ZoomRange);
        Assert.False(UI.OnlyLayers);

        // The trail has to go first, so that the layer is opened on its own and OnlyLayers can
        // become true.
        RunToEnd(Manager.RemoveAllTrails());
        Open(Layers, facilities);
        Assert.True(UI.OnlyLayers);
        Assert.Equal(["facilities"], Manager.LiveTrails.Select(t => t.trail!.EntryName));
    }

    [Theory]
    [InlineData(false, new[] { "open" })]
    [InlineData(true, new[] { "open", "hidden" })]
    public void A_hidden_point_is_on_the_map_in_draft_mode_only(bool draft, string[] expected)
    {
        APIWorkspace.IsDraftMode = draft;
        Open(Trails, TrailRecord(1, "t", Box, (12, 19), points: [Point("open", 54.145, -1.625), Point("hidden", 54.146, -1.626, hidden: true)]));
        Assert.Equal(expected, Manager.LiveTrails[0].Markers.Select(m => PoiOf(m).content.Name));
    }

    /// <summary>
    /// "ended" and "missing" are absent from all three rows, even with both flags false, so leaving
    /// them off does not depend on the flags. Only hideFuture changes the outcome here, by dropping
    /// "future".
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "plain", "today", "future" })]
    [InlineData(true, false, new[] { "plain", "today" })]
    [InlineData(false, true, new[] { "plain", "today", "future" })]
    public void Points_linking_to_future_or_ended_events_are_left_off_as_the_trail_says(bool hideFuture, bool removeExpired, string[] expected)
    {
        // One base date serves all three events: 301 is running, 302 starts tomorrow and 303 ended
        // two days ago.
        var today = DateTime.Today;
        Events.SetRecords(
        [
            Event(301, "now", today.AddDays(-1), today.AddDays(3)),
            Event(302, "soon", today.AddDays(1), today.AddDays(5)),
            Event(303, "over", today.AddDays(-9), today.AddDays(-2)),
        ]);
        Trails.TrailHideFuturePOI = hideFuture;
        Trails.RemoveExpired = removeExpired;
        Open(Trails, TrailRecord(1, "t", Box, (12, 19), points:
        [
            Point("plain", 54.145, -1.625, links: (FaqType, 501)),
            Point("today", 54.145, -1.626, links: (EventType, 301)),
            Point("future", 54.145, -1.627, links: (EventType, 302)),
            Point("ended", 54.145, -1.628, links: (EventType, 303)),
            Point("missing", 54.145, -1.629, links: (EventType, 399)),
        ]));
        Assert.Equal(expected, Manager.LiveTrails[0].Markers.Select(m => PoiOf(m).content.Name));
    }

    [Fact]
    public void Without_a_map_manager_the_trail_opens_without_a_map()
    {
        // Immediate destruction clears the static instance before Init runs, with no frame step in
        // between.
        SceneObject.DestroyImmediate(Manager.sceneObject);
        Assert.Null(MapManager.instance);
        Trails.Init(Abbey(), null);
        Assert.Contains("No MapManager In Scene", Host.Logs.Messages());
    }
}
