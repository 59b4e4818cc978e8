/*
 * Chooses and positions the map's names, one zoom level at a time. The first At or In for a zoom
 * runs Place over the features and keeps the list with a spatial index; later calls only look it
 * up. Place ranks candidates through LookOf, measures their text, and has AtPoint or AlongLine
 * propose a spot, which stands if it clears the labels already taken. Feature geometry is on the
 * 0..1 plane and is scaled to world pixels on the way.
 */
using System.Collections.Concurrent;
using NetTopologySuite.Geometries;
using NetTopologySuite.LinearReferencing;
using SkiaSharp;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>
/// Places labels for a whole zoom level at once, so every tile draws the same labels at the same
/// spots: a label across a tile edge continues on the neighbour instead of being cut or repeated.
/// </summary>
public sealed class MapLabels(GeoData data)
{
    /// <summary>
    /// GetOrAdd may run its factory more than once when threads race, but the Lazy it stores runs
    /// Place once and makes the others wait. An exception from Place is kept too, and is thrown
    /// again on each later call for that zoom.
    /// </summary>
    readonly ConcurrentDictionary<int, Lazy<(STRtreeOf Index, IReadOnlyList<PlacedLabel> All)>> byZoom = new();

    public IReadOnlyList<PlacedLabel> At(int z) => Get(z).All;

    /// <summary>Labels whose box meets the world-pixel rectangle.</summary>
    public IList<PlacedLabel> In(int z, double minX, double minY, double maxX, double maxY) =>
        Get(z).Index.Query(new Envelope(minX, maxX, minY, maxY));

    (STRtreeOf Index, IReadOnlyList<PlacedLabel> All) Get(int z) => byZoom.GetOrAdd(z, zz => new Lazy<(STRtreeOf, IReadOnlyList<PlacedLabel>)>(() =>
    {
        var placed = Place(zz);
        var index = new STRtreeOf();
        foreach (var l in placed) index.Insert(new Envelope(l.MinX, l.MaxX, l.MinY, l.MaxY), l);
        // Building here finishes the tree before other threads see it, instead of leaving that to
        // the first query.
        if (placed.Count > 0) index.Build();
        return (index, placed);
    })).Value;

    /// <summary>
    /// Gives the look, the text size in pixels, the lowest zoom that shows the label, and a rank
    /// where the lower number is placed first. Label features go by class, the rest by kind, and
    /// unknown values fall through to Poi or Area. At zoom 17 a "main" road has size 11, and
    /// another road has 10.5 + 0.5 = 11.
    /// </summary>
    public static (LabelLook Look, float Size, int MinZoom, int Rank) LookOf(GeoFeature f, int z)
    {
        var bigger = z >= 17 ? 1f : 0f;
        if (f.Kind == "label")
        {
            return f.Class switch
            {
                "town" => (LabelLook.Town, z >= 15 ? 19f : 16f, 10, 0),
                "locality" => (LabelLook.Locality, 13f + bigger, 14, 2),
                "water" => (LabelLook.Water, 12f + bigger, 14, 3),
                "hill" => (LabelLook.Hill, 12f + bigger, 13, 3),
                "site" => (LabelLook.Site, 12f + bigger, 15, 1),
                _ => (LabelLook.Poi, 11f, 16, 5),
            };
        }
        return f.Kind switch
        {
            "road" => (LabelLook.Road, f.Class == "main" ? 11f : 10.5f + bigger * 0.5f, f.Class == "main" ? 15 : 16, 4),
            "path" => (LabelLook.Road, 10f, 17, 6),
            "water" or "waterway" => (LabelLook.Water, 12f + bigger, 15, 3),
            "building" => (LabelLook.Building, 10.5f, 17, 7),
            _ => (LabelLook.Area, 11f + bigger, 15, 6),
        };
    }

    List<PlacedLabel> Place(int z)
    {
        // World width in pixels: at zoom 15 it is 256 × 32,768 = 8,388,608.
        var scale = TileAddress.Size * Math.Pow(2, z);
        var candidates = new List<(int Rank, double Area, GeoFeature F)>();
        foreach (var f in data.Features)
        {
            if (string.IsNullOrWhiteSpace(f.Name) || f.Kind == "contour") continue;
            var (_, _, minZoom, rank) = LookOf(f, z);
            // A feature's own MinZoom replaces the one from LookOf, whether lower or higher.
            if (z < (f.MinZoom ?? minZoom)) continue;
            // The sum gives one size for sorting: zero for points, the length for lines, area plus
            // outline for surfaces.
            candidates.Add((rank, f.Geometry.Area + f.Geometry.Length, f));
        }
        // Most important first, then the larger of equals; the order is the same for every tile.
        candidates.Sort((a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : b.Area.CompareTo(a.Area) is var c && c != 0 ? c : string.CompareOrdinal(a.F.Name, b.F.Name));

        var placed = new List<PlacedLabel>();
        var taken = new List<PlacedLabel>();
        foreach (var (_, _, f) in candidates)
        {
            var (look, size, _, _) = LookOf(f, z);
            using var font = TileFonts.Font(look, size);
            var width = font.MeasureText(f.Name!);
            // Points, label features and surfaces get level text at one spot; other geometry gets
            // text that follows the line.
            var label = f.Geometry is Point or MultiPoint || f.Kind is "label" || f.Geometry.Dimension == Dimension.Surface
                ? AtPoint(f, look, size, width, scale)
                : AlongLine(f, look, size, width, scale);
            if (label is null) continue;
            const double Gap = 4;
            // Only the new box is widened, which keeps labels at least 4 pixels apart. Earlier
            // labels win, so the sort order decides who gets contested space.
            var box = new Envelope(label.MinX - Gap, label.MaxX + Gap, label.MinY - Gap, label.MaxY + Gap);
            if (taken.Any(o => o.MinX < box.MaxX && o.MaxX > box.MinX && o.MinY < box.MaxY && o.MaxY > box.MinY)) continue;
            // A site named both by its label and by its building reads once.
            const double SameNameGap = 400;
            // The gap is in world pixels, so it shrinks on the ground as zoom rises: names 300
            // pixels apart at zoom 16 are 600 apart at 17, where this test lets both stay.
            if (taken.Any(o => o.Text == label.Text && Math.Abs(o.X - label.X) < SameNameGap && Math.Abs(o.Y - label.Y) < SameNameGap)) continue;
            taken.Add(label);
            placed.Add(label);
        }
        return placed;
    }

    static PlacedLabel? AtPoint(GeoFeature f, LabelLook look, float size, float width, double scale)
    {
        Point anchor;
        if (f.Geometry.Dimension == Dimension.Surface)
        {
            // An area's name goes only where the area is big enough to hold it.
            var env = f.Geometry.EnvelopeInternal;
            // Tests the bounding box, not the outline: text 60 pixels wide at size 11 needs at
            // least 54 by 17.6 pixels.
            if (env.Width * scale < width * 0.9 || env.Height * scale < size * 1.6) return null;
            // An interior point lies within the area, while the centroid of a bent shape can fall
            // outside it.
            anchor = f.Geometry.InteriorPoint;
        }
        else anchor = f.Geometry.Centroid;
        var x = anchor.X * scale;
        var y = anchor.Y * scale;
        // The null path marks level text. At size 10 and y = 100 the box runs from 92 to 104.
        return new PlacedLabel(f.Name!, look, size, x, y, null, x - width / 2, y - size * 0.8, x + width / 2, y + size * 0.4);
    }

    static PlacedLabel? AlongLine(GeoFeature f, LabelLook look, float size, float width, double scale)
    {
        // A multi-part line is named on its longest part only; geometry that is no line ends up
        // null and gets no label.
        var line = f.Geometry is MultiLineString multi
            ? multi.Geometries.OfType<LineString>().MaxBy(l => l.Length)
            : f.Geometry as LineString;
        if (line is null) return null;
        var pixels = new LineString([.. line.Coordinates.Select(c => new Coordinate(c.X * scale, c.Y * scale))]);
        // Leaves 8 pixels of line free at each end of the text.
        var need = width + 16;
        if (pixels.Length < need) return null;
        var indexed = new LengthIndexedLine(pixels);
        // Tries the middle first, then spots further out. With need = 100 on a 240-pixel line, 0.5
        // spans 70 to 170 and fits, while 0.2 would start at -2 and is skipped.
        foreach (var at in new[] { 0.5, 0.35, 0.65, 0.2, 0.8 })
        {
            var mid = pixels.Length * at;
            if (mid - need / 2 < 0 || mid + need / 2 > pixels.Length) continue;
            var part = (LineString)indexed.ExtractLine(mid - width / 2 - 2, mid + width / 2 + 2);
            if (TooCurved(part)) continue;
            var points = part.Coordinates.Select(c => (c.X, c.Y)).ToList();
            // Points running right to left are reversed, so the text does not read upside down.
            if (points[^1].X < points[0].X) points.Reverse();
            var env = part.EnvelopeInternal;
            // Pads the path's bounding box to allow for the height of the letters on either side.
            var half = size * 0.7;
            var centre = indexed.ExtractPoint(mid);
            return new PlacedLabel(f.Name!, look, size, centre.X, centre.Y, points, env.MinX - half, env.MinY - half, env.MaxX + half, env.MaxY + half);
        }
        return null;
    }

    /// <summary>
    /// Refuses a single bend over 0.6 radians (about 34 degrees) or bends adding up to more than
    /// 1.0. Three bends of 0.4 pass one by one but fail together at 1.2.
    /// </summary>
    static bool TooCurved(LineString part)
    {
        var c = part.Coordinates;
        double turn = 0;
        for (var i = 1; i + 1 < c.Length; i++)
        {
            var a = Math.Atan2(c[i].Y - c[i - 1].Y, c[i].X - c[i - 1].X);
            var b = Math.Atan2(c[i + 1].Y - c[i].Y, c[i + 1].X - c[i].X);
            // The remainder wraps the difference into -π..π: headings of 3.0 and -3.0 differ by
            // about 0.28, not 6.
            var d = Math.Abs(Math.IEEERemainder(b - a, 2 * Math.PI));
            turn += d;
            if (d > 0.6) return true;
        }
        return turn > 1.0;
    }

    sealed class STRtreeOf : NetTopologySuite.Index.Strtree.STRtree<PlacedLabel>;
}
