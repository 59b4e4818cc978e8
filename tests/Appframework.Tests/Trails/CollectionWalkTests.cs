/*
 * Plays out one collection trail of four points from end to end, using simulated position reports.
 * Each arrival should open the event record linked to the point, turn that point's marker and add
 * to the collection store, and completion should follow only from the fourth. The launcher is a
 * recording fake, so no record screen ever closes: the test itself re-enters the map and lets the
 * hold time run out before it heads for the next stop. At the end a reset must empty the store and
 * restore the markers.
 */
using Tarnwick.Appframework.Tests.Maps;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework.Tests.Trails;

/// <summary>A collection trail walked point by point: each arrival opens and collects its point, the last completes the trail.</summary>
[Collection("App")]
public sealed class CollectionWalkTests : TrailMapTestBase
{
    sealed class Launcher : ITemplateRecordLauncher
    {
        public readonly List<int> Opened = [];
        public void ShowTemplateRecordByTypeRecordID(string? type, int id) => Opened.Add(id);
    }

    static readonly (double, double, double, double) Box = (54.150, -1.635, 54.138, -1.612);

    [Fact]
    public void Walking_to_each_stop_collects_it_turns_its_marker_and_the_last_one_completes_the_trail()
    {
        var launcher = new Launcher();
        AppPlatform.Current.RecordLauncher = launcher;
        var store = new SceneObject("Collect").AddComponent<CollectManager>();
        var ui = new SceneObject("MapUI").AddComponent<MapUIManager>();
        var completion = new SceneObject("Completion").AddComponent<GlobalCompletion>();
        // Events 301 to 304 run from yesterday to nine days ahead, so today always falls inside
        // them; their ids must match the links given to the points below.
        Events.SetRecords([.. Enumerable.Range(0, 4).Select(i => Event(301 + i, "stop" + i, DateTime.Today.AddDays(-1), DateTime.Today.AddDays(9)))]);
        var stops = Enumerable.Range(0, 4).Select(i => (Lat: NorthBy(MarketLat, i * 0.2), Lon: MarketLon)).ToArray();
        Open(Trails, TrailRecord(1, "walk", Box, (12, 19), points:
            [.. stops.Select((s, i) => Point("stop" + i, s.Lat, s.Lon, activated: true, links: (EventType, 301 + i)))]));
        Manager.OnEnterMapUI();
        Assert.Equal(MapUIManager.MapState.Map, ui.MapUIState);
        var markers = Manager.LiveTrails[0].Markers.Select(PoiOf).OrderBy(p => p.content.Name).ToArray();
        // Reads the texture afresh on each call, so the same markers can be checked before, during
        // and after the walk.
        Texture? Shown(AF_POI p) => p.Marker!.instance.GetComponent<MarkerLook>()!.texture;
        Assert.All(markers, m => Assert.Same(Icon, Shown(m)));

        for (var i = 0; i < stops.Length; i++)
        {
            // halfway to the stop nothing opens
            Report((stops[i].Lat + (i > 0 ? stops[i - 1].Lat : NorthBy(MarketLat, -0.2))) / 2, MarketLon);
            Settle();
            // Stops 0 to i-1 have been opened by now, so a count of i proves that the midpoint
            // opened nothing.
            Assert.Equal(i, launcher.Opened.Count);
            Report(stops[i].Lat, stops[i].Lon);
            Settle();
            Assert.Equal(301 + i, launcher.Opened[^1]);
            Assert.Same(VisitedIcon, Shown(markers[i]));
            // False for i = 0, 1 and 2, and true at i = 3.
            Assert.Equal(i == stops.Length - 1, completion.HasCompleted());
            // the record closes and the visitor is back on the map
            Manager.OnEnterMapUI();
            Host.AdvanceSeconds(MapManager.HoldReleaseSeconds + 0.1);
        }
        Assert.Equal(4, store.Collection.Count);

        completion.btn_Reset();
        Assert.Empty(store.Collection);
        Assert.All(markers, m => Assert.Same(Icon, Shown(m)));
        Assert.False(completion.HasCompleted());
    }
}
