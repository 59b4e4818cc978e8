/*
 * Turns a tile address and a style name into PNG bytes by painting geodata features onto a bitmap
 * in a fixed order. RenderPng sets up the bitmap and hands it to Draw, which queries the features
 * around the tile, groups them by kind and passes the groups on to the methods for relief, ways,
 * buildings and labels. A View made for each call converts Mercator units to tile pixels, and
 * AreaPath, LinePath and RingsPath use it to build Skia paths. One fill and one stroke paint are
 * shared by the drawing methods, so a method that changes the cap or the dash has to put it back.
 * Ridge stands apart: it measures a footprint in Mercator units and draws nothing.
 */
using NetTopologySuite.Algorithm;
using NetTopologySuite.Geometries;
using SkiaSharp;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>
/// Draws one 256-pixel Web Mercator tile of the geodata as a PNG: land, then fields and woods,
/// water, paths and roads, buildings, and labels on top. Features are drawn with a margin around
/// the tile so strokes and shapes that cross an edge meet their neighbours.
/// </summary>
public sealed class TileRenderer
{
    const int Size = TileAddress.Size;
    /// <summary>
    /// In pixels on each side, so the features queried for a 256-pixel tile cover 384 by 384
    /// pixels.
    /// </summary>
    const double Margin = 64;

    readonly GeoData data;
    readonly MapLabels labels;

    public TileRenderer(GeoData data)
    {
        this.data = data;
        // The labels are built once from the whole data set and not per tile, so neighbouring
        // tiles work from the same placement.
        labels = new MapLabels(data);
    }

    public GeoData Data => data;

    /// <summary>
    /// Each call has its own bitmap, canvas and paints. The geodata and labels are shared by calls
    /// that TileService runs at the same time, so drawing must only read them.
    /// </summary>
    public byte[] RenderPng(string style, TileAddress tile)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before the pixels are read, so that all drawing has reached the
        // bitmap.
        using (var canvas = new SKCanvas(bitmap)) Draw(canvas, style, tile);
        // The pixmap is a view onto the bitmap's own memory, not a copy, so it must not outlive
        // the bitmap; the using declarations release them in reverse order.
        using var pixmap = bitmap.PeekPixels() ?? throw new InvalidOperationException("The tile bitmap has no pixels.");
        using var png = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
            ?? throw new InvalidOperationException("The tile could not be encoded as PNG.");
        return png.ToArray();
    }

    /// <summary>Everything a tile needs to turn Mercator units into its own pixels.</summary>
    sealed class View(TileAddress tile, double metresPerUnit)
    {
        public readonly TileAddress Tile = tile;
        /// <summary>
        /// Width of the whole world in pixels at this zoom. Mercator units run from 0 to 1 across
        /// it, so at zoom 14 the scale is 256 * 16384 = 4194304.
        /// </summary>
        public readonly double Scale = Size * Math.Pow(2, tile.Z);
        /// <summary>
        /// The tile's top-left corner in world pixels. At zoom 14, tile X 8192 starts at 2097152,
        /// which is where u = 0.5 falls, so X(0.5) gives 0.
        /// </summary>
        public readonly double OriginX = (double)tile.X * Size;
        public readonly double OriginY = (double)tile.Y * Size;
        /// <summary>
        /// Uses a single metres-per-unit figure for the whole data set, so a width in metres comes
        /// out the same in each tile of a zoom level.
        /// </summary>
        public readonly double PixelsPerMetre = Size * Math.Pow(2, tile.Z) / metresPerUnit;

        /// <summary>
        /// The origin is subtracted in double and only the small remainder becomes a float. At zoom
        /// 18 world pixels run up to 67 million, beyond the 16.7 million up to which a float holds
        /// every whole number, so narrowing earlier would make shapes jitter.
        /// </summary>
        public float X(double u) => (float)(u * Scale - OriginX);
        public float Y(double v) => (float)(v * Scale - OriginY);

        /// <summary>
        /// The tile's rectangle in Mercator units, widened by a margin given in pixels. Envelope
        /// takes both x values first and then both y values.
        /// </summary>
        public Envelope Area(double marginPx) => new(
            (OriginX - marginPx) / Scale, (OriginX + Size + marginPx) / Scale,
            (OriginY - marginPx) / Scale, (OriginY + Size + marginPx) / Scale);

        /// <summary>A width in metres as pixels, never thinner than <paramref name="min"/>.</summary>
        public float Metres(double metres, float min) => (float)Math.Max(min, metres * PixelsPerMetre);
    }

    /// <summary>
    /// Paints from the bottom up, so the order of the steps below is the stacking order of the map;
    /// moving a step changes what hides what.
    /// </summary>
    void Draw(SKCanvas canvas, string style, TileAddress tile)
    {
        var palette = TilePalette.For(style);
        var aerial = style == TileStyles.Aerial;
        var view = new View(tile, data.MetresPerUnit);
        canvas.Clear(palette.Land);
        if (aerial) AerialTextures.Ground(canvas, view.OriginX, view.OriginY, 0.4f);

        var features = data.Query(view.Area(Margin));
        // With nothing in reach the tile stays bare land, plus the ground texture in the aerial
        // style, and no later step runs, labels included.
        if (features.Count == 0) return;
        // The index answers in no set order; draw by kind, and within a kind in the files' order.
        var byKind = features.GroupBy(f => f.Kind).ToDictionary(g => g.Key, g => g.OrderBy(f => f.Order).ToList());
        // A kind with no features here gives an empty list, so callers need no null check.
        List<GeoFeature> Of(string kind) => byKind.GetValueOrDefault(kind) ?? [];

        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };


        // Land cover: open ground first, woods over it.
        foreach (var kind in new[] { "residential", "field", "meadow", "grass", "garden", "orchard", "quarry", "parking", "square", "wood" })
        {
            foreach (var f in Of(kind))
            {
                // The path is built from the whole geometry, not cut at the tile edge; Skia drops
                // what lies outside the bitmap.
                using var path = AreaPath(f.Geometry, view);
                if (path is null) continue;
                var colour = AreaColour(kind, palette);
                if (aerial) colour = AerialTextures.Vary(colour, f.Seed, kind == "field" ? 0.16f : kind == "garden" ? 0.07f : 0.06f);
                fill.Color = colour;
                canvas.DrawPath(path, fill);
                if (aerial) AerialTextures.Area(canvas, path, kind, f, view.Tile.Z, view.OriginX, view.OriginY, view.PixelsPerMetre, view.Scale);
                else if (kind is "field" or "wood" && view.Tile.Z >= 14)
                {
                    // The zoom test applies to fields and woods alike, since the pattern "field"
                    // or "wood" is matched before the && is applied. Below zoom 14 they are filled
                    // without an edge.
                    stroke.Color = kind == "field" ? palette.FieldEdge : palette.WoodEdge;
                    stroke.StrokeWidth = view.Tile.Z >= 17 ? 1.5f : 0.8f;
                    canvas.DrawPath(path, stroke);
                }
                else if (kind == "orchard" && view.Tile.Z >= 16) OrchardDots(canvas, path, view, palette.WoodEdge);
            }
        }

        // Relief tints go over the land cover but under the water, so lakes and rivers keep their
        // flat colour.
        if (style == TileStyles.Relief) DrawRelief(canvas, view, palette, Of("relief"), fill);

        // Water lines go under the water areas: a river's line shows only where its area is too thin to see.
        foreach (var f in Of("waterway"))
        {
            using var path = LinePath(f.Geometry, view);
            stroke.Color = palette.Water;
            // A waterway without a width of its own counts as 3 metres. The minimum keeps it
            // visible when zoomed out, with rivers held twice as thick as other waterways.
            stroke.StrokeWidth = view.Metres(f.Width > 0 ? f.Width : 3, f.Class == "river" ? 1.6f : 0.8f);
            canvas.DrawPath(path, stroke);
        }

        // Water areas over their lines.
        foreach (var f in Of("water"))
        {
            using var path = AreaPath(f.Geometry, view);
            if (path is null) continue;
            fill.Color = palette.Water;
            canvas.DrawPath(path, fill);
            if (aerial) AerialTextures.Water(canvas, path, view.OriginX, view.OriginY);
            else if (view.Tile.Z >= 15)
            {
                stroke.Color = palette.WaterEdge;
                stroke.StrokeWidth = 0.8f;
                canvas.DrawPath(path, stroke);
            }
        }
        // Contour lines come after the water and before the ways, so roads and buildings cover
        // them.
        if (style == TileStyles.Relief) DrawContours(canvas, view, palette, Of("contour"), stroke);

        DrawWays(canvas, view, palette, aerial, Of("road"), Of("path"), Of("wall"), stroke);
        DrawBuildings(canvas, view, palette, aerial, Of("building"), fill, stroke);
        // Aerial tiles carry labels only from zoom 15; the other styles pass every zoom on and let
        // MapLabels decide what there is to show.
        if (!aerial || view.Tile.Z >= 15) DrawLabels(canvas, view, palette);
    }

    /// <summary>
    /// The last arm serves "wood" and any kind not named above it, so a kind added to the land
    /// cover list in Draw comes out wood-coloured until it gets an arm here.
    /// </summary>
    static SKColor AreaColour(string kind, TilePalette p) => kind switch
    {
        "residential" => p.Residential,
        "field" => p.Field,
        "meadow" => p.Meadow,
        "grass" => p.Grass,
        "garden" => p.Garden,
        "orchard" => p.Orchard,
        "quarry" => p.Quarry,
        "parking" => p.Parking,
        "square" => p.Square,
        _ => p.Wood,
    };

    static void OrchardDots(SKCanvas canvas, SKPath path, View view, SKColor colour)
    {
        // A grid fixed to the ground, so the dots line up across tiles.
        var step = 9 * view.PixelsPerMetre;
        // Dots stand 9 metres apart. When that is under 5 pixels they would run together, so none
        // are drawn.
        if (step < 5) return;
        canvas.Save();
        canvas.ClipPath(path, antialias: true);
        using var dot = new SKPaint { IsAntialias = true, Color = colour };
        var b = path.Bounds;
        // Rounds the left edge down to a multiple of the step in world pixels, then returns to
        // tile pixels. With a step of 10, an origin of 256 and a left edge of 7, 263 rounds down
        // to 260 and the first column is at 4. The next tile, with origin 512, has a column at 8,
        // which is 264 here and on the same grid.
        var startX = Math.Floor((b.Left + view.OriginX) / step) * step - view.OriginX;
        var startY = Math.Floor((b.Top + view.OriginY) / step) * step - view.OriginY;
        // The grid covers the path's bounding box; the clip set above cuts away dots outside the
        // orchard's real outline.
        for (var y = startY; y <= b.Bottom; y += step)
            for (var x = startX; x <= b.Right; x += step)
                canvas.DrawCircle((float)x, (float)y, (float)Math.Max(1.2, step * 0.22), dot);
        canvas.Restore();
    }

    void DrawRelief(SKCanvas canvas, View view, TilePalette palette, List<GeoFeature> contours, SKPaint fill)
    {
        if (contours.Count == 0) return;
        // Lowest first, so that each higher band is painted over the ones below it and, where the
        // tints are translucent, adds to them.
        var sorted = contours.OrderBy(c => c.Elevation).ToList();
        var lowest = sorted[0].Elevation;
        // At least one above the lowest, so the division for t below cannot be by zero when all
        // contours share one elevation.
        var highest = Math.Max(lowest + 1, sorted[^1].Elevation);
        // ReliefShade is used as a fraction from 0 to 1: a value of 0.5 gives an alpha of 127 for
        // the dark rim and 102 for the light one.
        using var shade = new SKPaint { IsAntialias = true, Color = new SKColor(60, 45, 20, (byte)(255 * palette.ReliefShade)) };
        using var light = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 245, (byte)(255 * palette.ReliefShade * 0.8f)) };
        // The rim is 2.5 metres wide on the ground, held between 0.6 and 3 pixels so that it
        // neither vanishes when zoomed out nor grows into a thick band when zoomed in.
        var offset = (float)Math.Clamp(view.PixelsPerMetre * 2.5, 0.6, 3);
        // Rings that reach the edge of the surveyed area close along it; that edge is no slope.
        var surveyed = new Envelope();
        foreach (var c in sorted) surveyed.ExpandToInclude(c.Geometry.EnvelopeInternal);
        // Twice the offset is taken off each side, more than either rim is shifted, so a rim along
        // the survey's edge falls wholly outside the clip. MinY gives the top because y grows
        // southwards.
        var inside = new SKRect(view.X(surveyed.MinX) + offset * 2, view.Y(surveyed.MinY) + offset * 2, view.X(surveyed.MaxX) - offset * 2, view.Y(surveyed.MaxY) - offset * 2);
        foreach (var c in sorted)
        {
            using var path = RingsPath(c.Geometry, view);
            // Each band lifts a little over the land cover: its south-east rim darkens, its
            // north-west rim lightens, and the ground above it takes a faint tint.
            using var down = new SKPath(path);
            down.Transform(SKMatrix.CreateTranslation(offset, offset));
            using var rimDark = down.Op(path, SKPathOp.Difference);
            using var up = new SKPath(path);
            up.Transform(SKMatrix.CreateTranslation(-offset * 0.7f, -offset * 0.7f));
            using var rimLight = up.Op(path, SKPathOp.Difference);
            // The clip holds for the two rims only; it is lifted before the tint, which has to
            // reach the edge of the survey.
            canvas.Save();
            canvas.ClipRect(inside, antialias: true);
            if (rimDark is not null) canvas.DrawPath(rimDark, shade);
            if (rimLight is not null) canvas.DrawPath(rimLight, light);
            canvas.Restore();
            // Position between the lowest and highest contour, from 0 to 1. With contours at 100,
            // 150 and 200 the middle one gets 0.5, halfway between the two relief colours.
            var t = (float)((c.Elevation - lowest) / (highest - lowest));
            fill.Color = Lerp(palette.ReliefLow, palette.ReliefHigh, t);
            canvas.DrawPath(path, fill);
        }
    }

    void DrawContours(SKCanvas canvas, View view, TilePalette palette, List<GeoFeature> contours, SKPaint stroke)
    {
        // Below zoom 13 the relief style shows its shading without contour lines.
        if (view.Tile.Z < 13) return;
        foreach (var c in contours)
        {
            using var path = LinePath(c.Geometry, view);
            // Every contour at a multiple of 25 is drawn thicker: 75 leaves 0 and is major, 80
            // leaves 5 and is not. Abs is needed because the remainder keeps the sign, so -55
            // would leave -5 and pass the test.
            var major = Math.Abs(c.Elevation % 25) < 0.01;
            stroke.Color = palette.Contour;
            stroke.StrokeWidth = major ? 1.2f : 0.6f;
            canvas.DrawPath(path, stroke);
        }
    }

    /// <summary>
    /// Blends all four channels, alpha included. It does no clamping, so t has to lie between 0 and
    /// 1 or the byte casts give wrong colours.
    /// </summary>
    static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// The index is the painting rank, so main roads end on top. A class not listed gets -1 and is
    /// painted before tracks.
    /// </summary>
    static readonly string[] RoadOrder = ["track", "service", "lane", "street", "main"];

    /// <summary>
    /// Width on the ground, least width in pixels and first zoom for each road class. At 0.1 pixels
    /// per metre a main road's 9 metres would be 0.9 pixels, so its minimum of 1.4 applies. The
    /// last arm also catches a road without a class.
    /// </summary>
    static (double Metres, float Min, int MinZoom) RoadSize(string? cls) => cls switch
    {
        "main" => (9, 1.4f, 10),
        "street" => (7, 1.1f, 13),
        "lane" or "service" => (4.5f, 0.9f, 14),
        "track" => (3, 0.8f, 14),
        _ => (6, 1f, 13),
    };

    void DrawWays(SKCanvas canvas, View view, TilePalette p, bool aerial, List<GeoFeature> roads, List<GeoFeature> paths, List<GeoFeature> walls, SKPaint stroke)
    {
        var z = view.Tile.Z;
        foreach (var w in walls)
        {
            // The zoom is the same for every wall, so the first one ends the loop.
            if (z < 16) break;
            using var path = LinePath(w.Geometry, view);
            stroke.Color = p.Wall;
            stroke.StrokeWidth = view.Metres(0.8, 0.8f);
            canvas.DrawPath(path, stroke);
        }

        // A zoom set on the feature itself wins over the one for its class. The sort is stable, so
        // roads of one class stay in the files' order.
        var drawn = roads.Where(r => z >= (r.MinZoom ?? RoadSize(r.Class).MinZoom))
            .OrderBy(r => Array.IndexOf(RoadOrder, r.Class ?? "street")).ToList();
        var visiblePaths = paths.Where(f => z >= (f.MinZoom ?? 15)).ToList();

        // Footpaths sit under the roads they meet.
        foreach (var f in visiblePaths.Where(f => !f.Bridge)) DrawFootpath(canvas, view, p, aerial, f, stroke);

        if (!aerial)
        {
            // All casings are drawn before any fill. Where two roads meet, the fills then cover
            // the casings and the junction looks open; casing and filling road by road would leave
            // lines across it.
            foreach (var r in drawn.Where(r => !r.Bridge && r.Class != "track"))
            {
                using var path = LinePath(r.Geometry, view);
                var (m, min, _) = RoadSize(r.Class);
                stroke.Color = r.Class == "main" ? p.MainCasing : p.Casing;
                // The casing is a wider line under the fill, so the extra 2 pixels show as 1 pixel
                // on each side.
                stroke.StrokeWidth = view.Metres(m, min) + (z >= 15 ? 2f : 1f);
                stroke.StrokeCap = SKStrokeCap.Round;
                canvas.DrawPath(path, stroke);
            }
        }
        foreach (var r in drawn.Where(r => !r.Bridge)) DrawRoadFill(canvas, view, p, aerial, r, stroke);

        // Bridges last, with their parapets, so they pass over the water and the ways below.
        foreach (var f in drawn.Where(r => r.Bridge).Concat(visiblePaths.Where(f => f.Bridge)))
        {
            using var path = LinePath(f.Geometry, view);
            var width = f.Kind == "road" ? view.Metres(RoadSize(f.Class).Metres, RoadSize(f.Class).Min) : view.Metres(f.Width > 0 ? f.Width : 2.5, 2f);
            // Butt ends stop the parapets at the ends of the bridge; round ones would bulge onto
            // the road beyond.
            stroke.StrokeCap = SKStrokeCap.Butt;
            stroke.Color = aerial ? new SKColor(0x9A, 0x93, 0x84) : new SKColor(0x55, 0x50, 0x4A);
            stroke.StrokeWidth = width + (z >= 16 ? 3f : 1.5f);
            canvas.DrawPath(path, stroke);
            stroke.Color = aerial ? new SKColor(0xB9, 0xB1, 0xA0) : (f.Kind == "road" ? (f.Class == "main" ? p.Main : p.Street) : p.Square);
            stroke.StrokeWidth = width;
            canvas.DrawPath(path, stroke);
            stroke.StrokeCap = SKStrokeCap.Round;
            // On the map styles a path's bridge gets its dashes on top of the deck; in the aerial
            // style the plain deck is enough.
            if (f.Kind == "path" && !aerial) DrawFootpath(canvas, view, p, aerial, f, stroke);
        }
    }

    /// <summary>
    /// Draws the road's surface over any casing that DrawWays laid before. Bridges do not come
    /// through here.
    /// </summary>
    static void DrawRoadFill(SKCanvas canvas, View view, TilePalette p, bool aerial, GeoFeature r, SKPaint stroke)
    {
        using var path = LinePath(r.Geometry, view);
        var (m, min, _) = RoadSize(r.Class);
        stroke.StrokeCap = SKStrokeCap.Round;
        if (r.Class == "track")
        {
            stroke.Color = aerial ? p.Track : p.Track;
            // Map styles show a track as a thin dashed line, so its width of 3 metres from
            // RoadSize is used only in the aerial style.
            stroke.StrokeWidth = aerial ? view.Metres(m, 1f) : Math.Max(1.2f, view.Metres(1.2, 1.2f));
            using var dash = aerial ? null : SKPathEffect.CreateDash([6f, 3f], 0);
            stroke.PathEffect = dash;
            canvas.DrawPath(path, stroke);
            // The stroke paint is shared and the dash is disposed on return, so it has to be
            // detached first; otherwise later lines would use it.
            stroke.PathEffect = null;
            return;
        }
        stroke.Color = r.Class == "main" ? p.Main : p.Street;
        stroke.StrokeWidth = view.Metres(m, min);
        if (aerial) stroke.Color = AerialTextures.Vary(stroke.Color, r.Seed, 0.04f);
        canvas.DrawPath(path, stroke);
    }

    static void DrawFootpath(SKCanvas canvas, View view, TilePalette p, bool aerial, GeoFeature f, SKPaint stroke)
    {
        using var path = LinePath(f.Geometry, view);
        var z = view.Tile.Z;
        stroke.StrokeCap = SKStrokeCap.Round;
        if (aerial)
        {
            stroke.Color = f.Class == "boardwalk" ? new SKColor(0x8A, 0x6E, 0x4E) : p.Footpath;
            stroke.StrokeWidth = view.Metres(f.Width > 0 ? f.Width : 1.8, 0.8f);
            canvas.DrawPath(path, stroke);
            return;
        }
        if (z >= 16)
        {
            // A pale underlay keeps the dashes legible over fields and woods.
            stroke.Color = new SKColor(255, 255, 255, 150);
            stroke.StrokeWidth = z >= 18 ? 4f : 3f;
            canvas.DrawPath(path, stroke);
        }
        stroke.Color = f.Class == "boardwalk" ? new SKColor(0x8B, 0x5A, 0x2B) : p.Footpath;
        stroke.StrokeWidth = z >= 18 ? 2f : z >= 16 ? 1.5f : 1.1f;
        // Round caps would lengthen each dash by half the line width at both ends. At zoom 17,
        // with a 1.5-pixel line, they would halve the 3-pixel gap.
        stroke.StrokeCap = SKStrokeCap.Butt;
        // The gap is 0.6 of the dash, so from zoom 17 it is 5 pixels on and 3 off.
        var d = z >= 17 ? 5f : 3.5f;
        using var dash = SKPathEffect.CreateDash([d, d * 0.6f], 0);
        stroke.PathEffect = dash;
        canvas.DrawPath(path, stroke);
        stroke.PathEffect = null;
        stroke.StrokeCap = SKStrokeCap.Round;
    }

    void DrawBuildings(SKCanvas canvas, View view, TilePalette p, bool aerial, List<GeoFeature> buildings, SKPaint fill, SKPaint stroke)
    {
        var z = view.Tile.Z;
        if (z < 14) return;
        stroke.StrokeCap = SKStrokeCap.Round;
        if (aerial)
        {
            foreach (var b in buildings)
            {
                using var path = AreaPath(b.Geometry, view);
                // The roof is given the conversion functions as well as the path, so it can place
                // points from the building's Mercator geometry in the same pixels.
                if (path is not null) AerialTextures.Roof(canvas, path, b, view.X, view.Y, view.PixelsPerMetre);
            }
            return;
        }
        foreach (var b in buildings)
        {
            using var path = AreaPath(b.Geometry, view);
            if (path is null) continue;
            var ruin = b.Class == "ruin";
            fill.Color = ruin ? p.Ruin : b.Class is "church" or "abbey" or "mill" or "landmark" ? p.Landmark : p.Building;
            canvas.DrawPath(path, fill);
            // Outlines start at zoom 15; at 14 buildings are plain fills. A ruin's outline is
            // wider than other buildings' and grows with the zoom.
            if (z >= 15)
            {
                stroke.Color = ruin ? p.RuinEdge : p.BuildingEdge;
                stroke.StrokeWidth = ruin ? view.Metres(1.2, 1.2f) : (z >= 17 ? 1f : 0.6f);
                canvas.DrawPath(path, stroke);
            }
        }
    }

    void DrawLabels(SKCanvas canvas, View view, TilePalette p)
    {
        // The label index works in world pixels at this zoom, so the tile's bounds are passed
        // without the shift to tile pixels.
        var found = labels.In(view.Tile.Z, view.OriginX, view.OriginY, view.OriginX + Size, view.OriginY + Size);
        if (found.Count == 0) return;
        using var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, Color = p.Halo };
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        // The placer's order (importance) decides which label is on top where two touch.
        foreach (var l in found.OrderByDescending(l => l.Look))
        {
            // Labels arrive here in descending order of LabelLook value, so the lowest value ends
            // on top. The sort is stable, so within one look the order from MapLabels is kept.
            using var font = TileFonts.Font(l.Look, l.Size);
            ink.Color = l.Look switch
            {
                LabelLook.Water => p.WaterText,
                LabelLook.Hill => p.HillText,
                LabelLook.Area => p.AreaText,
                LabelLook.Site => p.SiteText,
                _ => p.Text,
            };
            // Half the stroke lies inside the letters and is covered by the ink, so a width of 3
            // shows as a rim of about 1.5 pixels.
            halo.StrokeWidth = l.Look == LabelLook.Town ? 4f : 3f;
            if (l.Path is { } points)
            {
                using var builder = new SKPathBuilder();
                builder.MoveTo((float)(points[0].X - view.OriginX), (float)(points[0].Y - view.OriginY));
                for (var i = 1; i < points.Count; i++) builder.LineTo((float)(points[i].X - view.OriginX), (float)(points[i].Y - view.OriginY));
                using var path = builder.Detach();
                // Moves the baseline down by 0.35 of the text size, so that the letters sit
                // roughly centred on the line: 7 pixels for a size of 20.
                var v = l.Size * 0.35f;
                // The halo is drawn first and the ink over it; the other way round it would eat
                // into the letters.
                canvas.DrawTextOnPath(l.Text, path, new SKPoint(0, v), warpGlyphs: false, SKTextAlign.Center, font, halo);
                canvas.DrawTextOnPath(l.Text, path, new SKPoint(0, v), warpGlyphs: false, SKTextAlign.Center, font, ink);
            }
            else
            {
                var x = (float)(l.X - view.OriginX);
                var y = (float)(l.Y - view.OriginY) + l.Size * 0.35f;
                canvas.DrawText(l.Text, x, y, SKTextAlign.Center, font, halo);
                canvas.DrawText(l.Text, x, y, SKTextAlign.Center, font, ink);
            }
        }
    }

    /// <summary>
    /// Returns null when the geometry holds no polygon, and callers skip the feature. The even-odd
    /// rule leaves holes empty whichever way their rings run. The caller owns the path and disposes
    /// it.
    /// </summary>
    static SKPath? AreaPath(Geometry g, View view)
    {
        using var path = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        var any = false;
        for (var i = 0; i < g.NumGeometries; i++)
        {
            if (g.GetGeometryN(i) is not Polygon poly) continue;
            Ring(path, poly.ExteriorRing.CoordinateSequence, view, close: true);
            foreach (var hole in poly.InteriorRings) Ring(path, hole.CoordinateSequence, view, close: true);
            any = true;
        }
        return any ? path.Detach() : null;
    }

    /// <summary>Closed line rings (contour lines) as one even-odd area: the ground above the contour.</summary>
    static SKPath RingsPath(Geometry g, View view)
    {
        using var path = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        for (var i = 0; i < g.NumGeometries; i++)
        {
            switch (g.GetGeometryN(i))
            {
                case LineString line: Ring(path, line.CoordinateSequence, view, close: true); break;
                case Polygon poly: Ring(path, poly.ExteriorRing.CoordinateSequence, view, close: true); break;
            }
        }
        return path.Detach();
    }

    /// <summary>
    /// Lines stay open, while polygons give their outer ring only; other geometry types add
    /// nothing, so the path may be empty but is never null. Nothing is cut at the tile edge, so a
    /// dash pattern starts at the same vertex in neighbouring tiles and carries on across the
    /// border.
    /// </summary>
    static SKPath LinePath(Geometry g, View view)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < g.NumGeometries; i++)
        {
            switch (g.GetGeometryN(i))
            {
                case LineString line: Ring(path, line.CoordinateSequence, view, close: false); break;
                case Polygon poly: Ring(path, poly.ExteriorRing.CoordinateSequence, view, close: true); break;
            }
        }
        return path.Detach();
    }

    /// <summary>
    /// Adds one figure to the builder. An empty sequence adds nothing, since there is no first
    /// point to move to. Closing makes Skia join the last corner to the first instead of leaving
    /// two line ends there.
    /// </summary>
    static void Ring(SKPathBuilder path, CoordinateSequence seq, View view, bool close)
    {
        if (seq.Count == 0) return;
        path.MoveTo(view.X(seq.GetX(0)), view.Y(seq.GetY(0)));
        for (var i = 1; i < seq.Count; i++) path.LineTo(view.X(seq.GetX(i)), view.Y(seq.GetY(i)));
        if (close) path.Close();
    }

    /// <summary>The long axis of a building's footprint, for its roof ridge (Mercator units).</summary>
    public static (Coordinate A, Coordinate B, double Across) Ridge(Geometry footprint)
    {
        // The narrowest rectangle around the footprint, turned to fit it, so the axis follows the
        // building and not the map's north.
        var rect = new MinimumDiameter(footprint).GetMinimumRectangle();
        var c = rect.Coordinates;
        // A footprint without area gives a point or a line instead of a rectangle; both ends then
        // fall on the centroid, with 0 across.
        if (c.Length < 4) return (footprint.Centroid.Coordinate, footprint.Centroid.Coordinate, 0);
        var s1 = c[0].Distance(c[1]);
        var s2 = c[1].Distance(c[2]);
        static Coordinate Mid(Coordinate a, Coordinate b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        // The ridge joins the middles of the two short sides. For corners (0,0), (10,0), (10,4),
        // (0,4) the sides are 10 and 4, so it runs from (10,2) to (0,2) with 4 across.
        return s1 >= s2 ? (Mid(c[1], c[2]), Mid(c[3], c[0]), s2) : (Mid(c[0], c[1]), Mid(c[2], c[3]), s1);
    }
}
