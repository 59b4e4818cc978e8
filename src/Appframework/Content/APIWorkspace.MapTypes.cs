using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

public static partial class APIWorkspace
{
    static Dictionary<string, string>? mapTypes;

    /// <summary>
    /// Tile URL templates from the settings file's "MapTypes" object, by map type identifier
    /// ("google.satellite", ..., "Custom"); a template holds {zoom}, {x} and {y}, and may hold
    /// {server} for the content server's base URL. Identifiers not named keep their defaults.
    /// </summary>
    public static IReadOnlyDictionary<string, string> MapTypeTemplates
    {
        get { LoadSettings(); return mapTypes!; }
    }

    static void ReadMapTypes(JsonElement root, string path)
    {
        if (!root.TryGetProperty("MapTypes", out var value)) return;
        if (value.ValueKind != JsonValueKind.Object)
        {
            Log.Error("Settings file " + path + ": \"MapTypes\" is not an object of map type → tile URL template; using the default map types");
            return;
        }
        foreach (var entry in value.EnumerateObject())
        {
            var template = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() : null;
            try
            {
                MapType.CheckTemplate(template);
                mapTypes![entry.Name] = template!;
            }
            catch (ArgumentException e)
            {
                Log.Error("Settings file " + path + ": map type \"" + entry.Name + "\": " + e.Message + " It keeps its default.");
            }
        }
    }
}
