/*
 * Loads the map scene without a window, from the same arguments the command line takes, and checks
 * it against the content server's own map data: centre, markers and lines. It then steps the host
 * until the tiles are in, looks for them in the cache folder and changes the style through its
 * button.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;
using Tarnwick.TileMap;

namespace Tarnwick.Guide.Tests;

[Collection("Guide engine")]
public sealed class MapSceneTests
{
    [Fact]
    public void Map_scene_centres_on_the_demo_town_with_its_sites_and_trail_and_fetches_the_servers_tiles()
    {
        using var host = new HeadlessHost();
        using var server = ContentServerFixture.Start();
        var context = new GuideContext { Options = GuideOptions.Parse(["--scene", "map", "aerial"]).Options!, ServerUrl = server.BaseUrl, ContentFolder = server.ContentFolder };
        GuideScenes.RegisterAll(context);
        Scenes.Load("map");
        var demo = DemoGeodata.Read(Path.Combine(server.ContentFolder, "tarnwick", "maps", "tarnwick.geojson"))!;
        var map = SceneObject.Find("MapHolder")!.GetComponent<MapView>()!;
        Assert.Equal(demo.Town, map.position);
        Assert.Equal("google.satellite", map.MapType!.Id);
        Assert.Equal(demo.Sites.Count, map.Markers.Count);
        Assert.Contains(map.Markers, m => m.instance.name == "Tarnwick Abbey");
        Assert.NotEmpty(map.Lines);

        // Both conditions matter: no missing tiles says little until the map has been drawn at
        // least once.
        Assert.True(host.RunUntilReal(() => map.Redraws > 0 && map.MissingTiles == 0, realSeconds: 30), $"{map.MissingTiles} tiles missing");
        host.Step();
        Assert.True(Directory.EnumerateFiles(Path.Combine(host.CachePath, "tiles"), "*.tile", SearchOption.AllDirectories).Count() >= 6);
        Assert.Contains(host.Logs.Messages(LogLevel.Log), m => m.StartsWith("Map: first view complete", StringComparison.Ordinal));

        // Invokes the button's handler directly, so its position on the screen plays no part.
        SceneObject.Find("StyleRelief")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal("google.relief", map.MapType!.Id);
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }
}
