/*
 * Checks the demo town's map data as it ships, from loading the files to placing the labels. The
 * data is loaded once and shared by the tests, which only read it. One test looks for named places
 * and their geometry, the other lays out labels at three zooms and compares them pairwise.
 */
using Tarnwick.ContentServer.Tiles;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests.Tiles;

public sealed class DemoGeoDataTests
{
    /// <summary>
    /// Loading waits for the first test that needs it; a failure to load would surface there and be
    /// rethrown to later ones.
    /// </summary>
    static readonly Lazy<GeoData> Demo = new(() => GeoData.Load([.. MapFolders.GeoDataFiles(MapFolders.In(ContentServerFixture.DemoContentFolder))]));

    [Fact]
    public void The_demo_town_has_the_places_its_records_describe()
    {
        var data = Demo.Value;
        Assert.Empty(data.Problems);
        var names = data.Features.Where(f => f.Name is not null).Select(f => (f.Kind, f.Name!)).ToHashSet();
        // Superset takes the expected set first, so further names in the data do no harm.
        Assert.Superset(new HashSet<(string, string)>
        {
            ("label", "Tarnwick Abbey"), ("label", "Tarnwick Mill"), ("path", "Packhorse Bridge"), ("square", "Market Place"),
            ("waterway", "River Wend"), ("path", "Riverside Trail"), ("building", "Abbey Gatehouse"), ("water", "Fishponds"),
            ("road", "Mill Lane"), ("road", "Lantern Lane"), ("waterway", "Mill Race"), ("label", "Ferry Steps"),
        }, names);
        Assert.True(data.Features.Count(f => f.Kind == "building") > 200);
        // The packhorse bridge crosses the river.
        var bridge = data.Features.Single(f => f.Name == "Packhorse Bridge" && f.Kind == "path");
        var river = data.Features.Single(f => f.Kind == "waterway" && f.Name == "River Wend");
        Assert.True(bridge.Geometry.Crosses(river.Geometry));
    }

    [Theory]
    [InlineData(14)]
    [InlineData(16)]
    [InlineData(18)]
    public void Each_label_is_placed_once_per_zoom_and_none_overlap(int z)
    {
        var placed = new MapLabels(Demo.Value).At(z);
        Assert.NotEmpty(placed);
        // Labels that follow a path are left out, so a road name may repeat along its road.
        var points = placed.Where(l => l.Path is null).Select(l => l.Text).ToList();
        Assert.Equal([], points.GroupBy(p => p).Where(g => g.Count() > 1).Select(g => g.Key));
        for (var i = 0; i < placed.Count; i++)
            for (var j = i + 1; j < placed.Count; j++)
            {
                // Boxes that merely touch do not overlap: with X ranges 0 to 10 and 10 to 20, 10 >
                // 10 is false.
                var (a, b) = (placed[i], placed[j]);
                Assert.False(a.MinX < b.MaxX && a.MaxX > b.MinX && a.MinY < b.MaxY && a.MaxY > b.MinY, $"{a.Text} overlaps {b.Text}");
            }
    }
}
