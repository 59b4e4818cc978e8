/*
 * Checks how MapTypeSettings turns settings.json into tile addresses. Each test writes the file
 * first, since CreateCatalog reads it, then looks up map types by id and has them build the
 * address of one fixed tile.
 */
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework.Tests;

[Collection("App")]
public sealed class MapTypeSettingsTests : AppTestBase
{
    /// <summary>
    /// Zoom 15, x 16000, y 10000, the order in which the default addresses use them.
    /// </summary>
    static readonly TileId Tile = new(15, 16000, 10000);

    [Fact]
    public void By_default_every_map_type_is_a_style_of_the_content_server()
    {
        File.WriteAllText(PermanentPath("settings.json"), "{\"Server\": \"http://127.0.0.1:5999/\"}");
        var catalog = MapTypeSettings.CreateCatalog();
        Assert.Equal("http://127.0.0.1:5999/tiles/aerial/15/16000/10000.png", catalog.Find("google.satellite")!.TileUrl(Tile, catalog.Server));
        Assert.Equal("http://127.0.0.1:5999/tiles/relief/15/16000/10000.png", catalog.Find("google.relief")!.TileUrl(Tile, catalog.Server));
        // Asked for in mixed case, although the id is written in lower case elsewhere: the lookup
        // ignores case.
        Assert.Equal("http://127.0.0.1:5999/tiles/road/15/16000/10000.png", catalog.Find("VirtualEarth.Road")!.TileUrl(Tile, catalog.Server));
        Assert.Equal("http://127.0.0.1:5999/tiles/custom/15/16000/10000.png", catalog.Find(MapTypeSettings.CustomMapTypeId)!.TileUrl(Tile, catalog.Server));
    }

    [Fact]
    public void Settings_point_map_types_elsewhere_and_a_bad_template_keeps_the_default()
    {
        // Two entries are good and two are bad: google.terrain lacks {zoom}, and google.relief is
        // a number instead of text. {server} stands for the Server value without its closing slash
        // doubled, and the key Custom sets the myprovider.mystyle type.
        File.WriteAllText(PermanentPath("settings.json"), """
            {"Server": "http://127.0.0.1:5999/",
             "MapTypes": {
               "virtualearth.aerial": "http://127.0.0.1:6001/a/{zoom}/{x}/{y}.jpg",
               "Custom": "{server}/tiles/custom/{zoom}/{x}/{y}.png?style=night",
               "google.terrain": "http://127.0.0.1:6001/{x}/{y}.png",
               "google.relief": 7
             }}
            """);
        var catalog = MapTypeSettings.CreateCatalog();
        Assert.Equal("http://127.0.0.1:6001/a/15/16000/10000.jpg", catalog.Find("virtualearth.aerial")!.TileUrl(Tile, catalog.Server));
        Assert.Equal("http://127.0.0.1:5999/tiles/custom/15/16000/10000.png?style=night", catalog.Find("myprovider.mystyle")!.TileUrl(Tile, catalog.Server));
        // A rejected template falls back to the type's own style, road for terrain and relief for
        // relief.
        Assert.Equal("http://127.0.0.1:5999/tiles/road/15/16000/10000.png", catalog.Find("google.terrain")!.TileUrl(Tile, catalog.Server));
        Assert.Equal("http://127.0.0.1:5999/tiles/relief/15/16000/10000.png", catalog.Find("google.relief")!.TileUrl(Tile, catalog.Server));
        var errors = Host.Logs.Messages(LogLevel.Error).ToList();
        // One error per bad entry, so the good ones log nothing.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("google.terrain", StringComparison.Ordinal) && e.Contains("{zoom}", StringComparison.Ordinal));
    }
}
