using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

/// <summary>Points a map's catalogue of map types at what the workspace settings say.</summary>
public static class MapTypeSettings
{
    /// <summary>The map type the "Custom" setting names.</summary>
    public const string CustomMapTypeId = "myprovider.mystyle";

    /// <summary>A catalogue whose {server} is the content server and whose templates follow the settings.</summary>
    public static MapTypeCatalog CreateCatalog()
    {
        var catalog = new MapTypeCatalog();
        Apply(catalog);
        return catalog;
    }

    public static void Apply(MapTypeCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.Server = APIWorkspace.Server;
        foreach (var (id, template) in APIWorkspace.MapTypeTemplates)
        {
            var target = id.Equals("Custom", StringComparison.OrdinalIgnoreCase) ? CustomMapTypeId : id;
            try { catalog.SetTemplate(target, template); }
            catch (ArgumentException e) { Log.Error("Map type setting \"" + id + "\" is not used: " + e.Message); }
        }
    }
}
