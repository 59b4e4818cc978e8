/*
 * Turns a GeoJSON-style feature file into a record of the town's point, its named points and the
 * trail's lines. Read goes through the features once, sorts each by its properties into local
 * lists and builds the record only at the end, so a handled read error yields null and never a
 * half-filled result.
 */
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Guide;

/// <summary>What the map scene and the map bench take from the demo town's geodata: the town, its named sites and points, the riverside trail.</summary>
public sealed record DemoGeodata(GeoPoint? Town, IReadOnlyList<(string Name, GeoPoint At)> Sites, IReadOnlyList<IReadOnlyList<GeoPoint>> Trail)
{
    /// <summary>The geodata file; null (logged) when it is missing or unreadable.</summary>
    public static DemoGeodata? Read(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"The demo geodata {path} is missing; the map shows no sites");
            return null;
        }
        GeoPoint? town = null;
        var sites = new List<(string, GeoPoint)>();
        var trail = new List<IReadOnlyList<GeoPoint>>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var f in doc.RootElement.GetProperty("features").EnumerateArray())
            {
                // A feature without properties, geometry or coordinates throws here and rejects
                // the whole file, while kind, name and class may be absent.
                var props = f.GetProperty("properties");
                var kind = props.TryGetProperty("kind", out var k) ? k.GetString() : null;
                var name = props.TryGetProperty("name", out var n) ? n.GetString() : null;
                var cls = props.TryGetProperty("class", out var c) ? c.GetString() : null;
                var geometry = f.GetProperty("geometry");
                var coordinates = geometry.GetProperty("coordinates");
                // The first town label wins; a later one still ends in this branch, so it is
                // dropped and not listed as a site.
                if (kind == "label" && cls == "town") town ??= Point(coordinates);
                else if (kind == "label" && name is not null && cls is "site" or "poi") sites.Add((name, Point(coordinates)));
                else if (kind == "path" && name == "Riverside Trail")
                {
                    // A LineString adds one line; other geometry is read as a list of lines, each
                    // kept apart so that gaps stay gaps.
                    if (geometry.GetProperty("type").GetString() == "LineString") trail.Add([.. coordinates.EnumerateArray().Select(Point)]);
                    else foreach (var part in coordinates.EnumerateArray()) trail.Add([.. part.EnumerateArray().Select(Point)]);
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning($"The demo geodata {path} could not be read: {e.Message}");
            return null;
        }
        // Without a town label the first site stands in, and with no sites either the town is
        // null.
        return new DemoGeodata(town ?? (sites.Count > 0 ? sites[0].Item2 : null), sites, trail);

        static GeoPoint Point(JsonElement p) => new(p[0].GetDouble(), p[1].GetDouble());
    }
}
