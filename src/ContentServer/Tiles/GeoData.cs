/*
 * Reads GeoJSON files into projected features that can be searched by area. Load parses the files,
 * Make checks each feature and moves its coordinates from degrees to the Mercator plane, and the
 * constructor indexes the result and works out its bounds and ground scale. An unreadable file or
 * unusable feature becomes a line in Problems, and the rest still loads. The object takes no new
 * data once built, so edited files need another Load; comparing Stamp with Version shows when.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using NetTopologySuite.Features;
using NetTopologySuite.Geometries;
using NetTopologySuite.Index.Strtree;
using NetTopologySuite.IO.Converters;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>The geodata of a content folder, read from its maps folders' GeoJSON files.</summary>
public sealed class GeoData
{
    public const double EarthCircumference = 40075016.686;

    readonly STRtree<GeoFeature> index = new();

    GeoData(IReadOnlyList<GeoFeature> features, string version, IReadOnlyList<string> problems)
    {
        Features = features;
        Version = version;
        Problems = problems;
        foreach (var f in features) index.Insert(f.Geometry.EnvelopeInternal, f);
        // STRtree takes no more inserts once built. Building it here leaves only reading to the
        // queries.
        if (features.Count > 0) index.Build();
        Bounds = new Envelope();
        // Labels may stand far from the mapped ground, so they count towards the bounds only when
        // there is nothing else.
        foreach (var f in features.Where(f => f.Kind != "label")) Bounds.ExpandToInclude(f.Geometry.EnvelopeInternal);
        if (Bounds.IsNull) foreach (var f in features) Bounds.ExpandToInclude(f.Geometry.EnvelopeInternal);
        var midLat = Bounds.IsNull ? 0 : TileAddress.UnitToLat(Bounds.Centre.Y);
        // Mercator stretches the ground by 1/cos(latitude). At 60 degrees the cosine is 0.5, so
        // one unit is about 20,037,508 m instead of the equator's 40,075,017.
        MetresPerUnit = EarthCircumference * Math.Cos(midLat * Math.PI / 180);
    }

    public static GeoData Empty { get; } = new([], "none", []);

    public IReadOnlyList<GeoFeature> Features { get; }

    /// <summary>Changes whenever any geodata file changes; tiles drawn from other data are stale.</summary>
    public string Version { get; }

    public IReadOnlyList<string> Problems { get; }

    /// <summary>The area the data covers, on the Mercator plane.</summary>
    public Envelope Bounds { get; }

    /// <summary>Ground metres per Mercator unit at the data's middle latitude.</summary>
    public double MetresPerUnit { get; }

    public bool IsEmpty => Features.Count == 0;

    /// <summary>
    /// Compares bounding boxes only, so a feature may come back whose shape does not touch the
    /// area. The order of the results is not the drawing order; GeoFeature.Order keeps the load
    /// position.
    /// </summary>
    public IList<GeoFeature> Query(Envelope area) => IsEmpty ? [] : index.Query(area);

    /// <summary>A cheap fingerprint of the files (names, sizes, times) to notice edits.</summary>
    public static string Stamp(IEnumerable<string> files)
    {
        var text = new StringBuilder();
        foreach (var f in files)
        {
            var info = new FileInfo(f);
            // The text holds each path as given, in the order given, so callers must list the same
            // files the same way to get equal stamps. The contents are not read.
            text.Append(f).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    public static GeoData Load(IReadOnlyList<string> files)
    {
        if (files.Count == 0) return Empty;
        var options = new JsonSerializerOptions();
        options.Converters.Add(new GeoJsonConverterFactory());
        var features = new List<GeoFeature>();
        var problems = new List<string>();
        foreach (var file in files)
        {
            FeatureCollection? collection;
            try
            {
                using var stream = File.OpenRead(file);
                collection = JsonSerializer.Deserialize<FeatureCollection>(stream, options);
            }
            catch (Exception e) when (e is JsonException or IOException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                problems.Add($"{Path.GetFileName(file)}: not readable GeoJSON ({e.Message})");
                continue;
            }
            // A file holding just the JSON value null is passed over without an entry in Problems.
            if (collection is null) continue;
            var n = 0;
            foreach (var feature in collection)
            {
                n++;
                // features.Count is the place the feature will take in the list, so Order runs on
                // across files without gaps, while n counts from 1 in each file and includes
                // rejected features.
                var made = Make(feature, features.Count, out var why);
                if (made is null) problems.Add($"{Path.GetFileName(file)}, feature {n}: {why}");
                else features.Add(made);
            }
        }
        return new GeoData(features, Stamp(files), problems);
    }

    /// <summary>
    /// Compared by exact case: "Road" is rejected as unknown.
    /// </summary>
    static readonly HashSet<string> Kinds = new(StringComparer.Ordinal)
    {
        "residential", "field", "meadow", "grass", "garden", "orchard", "wood", "quarry", "parking", "square",
        "water", "waterway", "contour", "relief", "road", "path", "wall", "building", "label",
    };

    static GeoFeature? Make(IFeature feature, int order, out string why)
    {
        why = "";
        var kind = Text(feature.Attributes, "kind");
        if (kind is null || !Kinds.Contains(kind))
        {
            why = kind is null ? "no \"kind\" property" : $"unknown kind \"{kind}\"";
            return null;
        }
        if (feature.Geometry is null || feature.Geometry.IsEmpty)
        {
            why = "no geometry";
            return null;
        }
        // The projection writes over coordinates in place, so it works on a copy and leaves the
        // parsed feature as it was.
        var geometry = feature.Geometry.Copy();
        var bad = false;
        geometry.Apply(new ProjectToUnit(() => bad = true));
        if (bad)
        {
            why = "coordinates outside longitude -180..180, latitude -90..90";
            return null;
        }
        // An envelope cached in degrees must not outlive the projection, because the index and the
        // bounds are built from it.
        geometry.GeometryChanged();
        var name = Text(feature.Attributes, "name");
        return new GeoFeature
        {
            Kind = kind,
            Class = Text(feature.Attributes, "class"),
            Name = name,
            Geometry = geometry,
            Width = Number(feature.Attributes, "width") ?? 0,
            Elevation = Number(feature.Attributes, "ele") ?? 0,
            MinZoom = Number(feature.Attributes, "minzoom") is { } z ? (int)z : null,
            Bridge = Text(feature.Attributes, "bridge") is "true" or "yes",
            Order = order,
            Seed = StableHash(geometry.Centroid.X, geometry.Centroid.Y, name),
        };
    }

    /// <summary>
    /// Brings the value types a parser may deliver to one text form. Numbers use the invariant
    /// culture, because Number reads them back with it; a comma from the system's culture would
    /// break that.
    /// </summary>
    static string? Text(IAttributesTable? attributes, string name)
    {
        if (attributes is null || !attributes.Exists(name)) return null;
        var value = attributes[name];
        return value switch
        {
            null => null,
            string s => s,
            bool b => b ? "true" : "false",
            JsonElement { ValueKind: JsonValueKind.String } e => e.GetString(),
            JsonElement { ValueKind: JsonValueKind.True } => "true",
            JsonElement { ValueKind: JsonValueKind.False } => "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };
    }

    /// <summary>
    /// Accepts numbers written as strings too, so "12.5" and 12.5 are equal. Missing, unparsable,
    /// NaN and infinite values give null.
    /// </summary>
    static double? Number(IAttributesTable? attributes, string name) =>
        double.TryParse(Text(attributes, name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;

    /// <summary>
    /// Used in place of string.GetHashCode, which differs from process to process. A null text
    /// counts as an empty one.
    /// </summary>
    public static int StableHash(double x, double y, string? text)
    {
        var h = (ulong)BitConverter.DoubleToInt64Bits(x) * 0x9E3779B97F4A7C15UL ^ (ulong)BitConverter.DoubleToInt64Bits(y) * 0xC2B2AE3D27D4EB4FUL;
        foreach (var c in text ?? "") h = (h ^ c) * 0x100000001B3UL;
        h ^= h >> 29;
        // Clears the sign bit, so the result can serve as an array index after a remainder.
        return (int)(h & 0x7FFFFFFF);
    }

    sealed class ProjectToUnit(Action onBad) : ICoordinateSequenceFilter
    {
        public bool Done => false;
        public bool GeometryChanged => true;

        public void Filter(CoordinateSequence seq, int i)
        {
            var lon = seq.GetX(i);
            var lat = seq.GetY(i);
            // A bad coordinate is only reported here. The filter runs on to the end, and Make then
            // throws the whole geometry away.
            if (!double.IsFinite(lon) || !double.IsFinite(lat) || lon is < -180 or > 180 || lat is < -90 or > 90) onBad();
            seq.SetX(i, TileAddress.LonToUnit(lon));
            seq.SetY(i, TileAddress.LatToUnit(lat));
        }
    }
}
