/*
 * Paints ground texture, plough lines, trees, water and roofs onto a canvas that shows one piece
 * of a larger map. Area picks the patterns for a kind of land and clips them to its path; Water
 * and Roof set their own clips. Plough lines and trees are numbered from the world's origin, and
 * originX and originY, the world pixel at the canvas's corner, are subtracted last, so a tree
 * keeps its ground in whichever canvas draws it. Chance comes from seeds and hashes, so a redraw
 * gives the same picture. One noise bitmap, made on first use, is shared by the calls.
 */
using SkiaSharp;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>
/// The aerial look's paint: ground noise, plough lines, tree crowns and roofs. Every pattern is
/// fixed to the ground (world pixels), so neighbouring tiles continue each other's texture.
/// </summary>
static class AerialTextures
{
    const int NoiseSize = 512;
    /// <summary>
    /// Lazy lets one thread build the bitmap while others that need it wait.
    /// </summary>
    static readonly Lazy<SKBitmap> NoiseBitmap = new(MakeNoise);

    /// <summary>Soft grey noise that wraps at its edges, made once.</summary>
    static SKBitmap MakeNoise()
    {
        var values = new float[NoiseSize * NoiseSize];
        // The fixed seed gives the same noise at each start. The layers draw from this one
        // sequence in turn, so reordering them changes the whole pattern.
        var random = new Random(1147);
        // Five layers from coarse to fine: 8 cells are 64 pixels wide each, 128 cells only 4. The
        // weights add up to 1, which keeps the sum within 0 to 1; a new layer must take its weight
        // from the others.
        foreach (var (cells, weight) in new[] { (8, 0.40f), (16, 0.27f), (32, 0.18f), (64, 0.10f), (128, 0.05f) })
        {
            var grid = new float[cells * cells];
            for (var i = 0; i < grid.Length; i++) grid[i] = (float)random.NextDouble();
            var step = NoiseSize / (float)cells;
            for (var y = 0; y < NoiseSize; y++)
            {
                var gy = y / step;
                var y0 = (int)gy;
                // Smoothing the fraction flattens the slope at each grid point, so the cell
                // borders do not show as creases.
                var ty = Smooth(gy - y0);
                for (var x = 0; x < NoiseSize; x++)
                {
                    var gx = x / step;
                    var x0 = (int)gx;
                    var tx = Smooth(gx - x0);
                    // The remainder makes the last cell blend into the first: with 8 cells, corner
                    // 8 reads corner 0. Without it the repeated bitmap would show seams.
                    float G(int cx, int cy) => grid[(cy % cells) * cells + (cx % cells)];
                    var top = G(x0, y0) + (G(x0 + 1, y0) - G(x0, y0)) * tx;
                    var bottom = G(x0, y0 + 1) + (G(x0 + 1, y0 + 1) - G(x0, y0 + 1)) * tx;
                    values[y * NoiseSize + x] += (top + (bottom - top) * ty) * weight;
                }
            }
        }
        var bitmap = new SKBitmap(new SKImageInfo(NoiseSize, NoiseSize, SKColorType.Rgba8888, SKAlphaType.Opaque));
        for (var y = 0; y < NoiseSize; y++)
            for (var x = 0; x < NoiseSize; x++)
            {
                var v = (byte)Math.Clamp(values[y * NoiseSize + x] * 255, 0, 255);
                bitmap.SetPixel(x, y, new SKColor(v, v, v));
            }
        // The shaders share this bitmap, so its pixels must not change from here on.
        bitmap.SetImmutable();
        return bitmap;

        static float Smooth(float t) => t * t * (3 - 2 * t);
    }

    static SKShader NoiseShader(double originX, double originY, float scale)
    {
        // The bitmap repeats every 512 · scale pixels. The remainder is taken in double before the
        // cast, since a float would lose whole pixels at large origins. At scale 1, origin 1300
        // shifts by -276 and origin 1556 by -20; pixel 256 of the first and pixel 0 of the second
        // both read noise column 20.
        var period = NoiseSize * scale;
        var m = SKMatrix.CreateScale(scale, scale).PostConcat(SKMatrix.CreateTranslation(
            -(float)(originX % period), -(float)(originY % period)));
        return SKShader.CreateBitmap(NoiseBitmap.Value, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, m);
    }

    /// <summary>Mottles whatever is already drawn in the clip.</summary>
    public static void Ground(SKCanvas canvas, double originX, double originY, float strength)
    {
        // DrawPaint fills the whole clip, so the caller must clip to the shape first. Overlay
        // darkens or lightens the colour beneath, and strength, from 0 to 1, becomes the paint's
        // alpha.
        using var shader = NoiseShader(originX, originY, 1);
        using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Overlay, Color = SKColors.White.WithAlpha((byte)(255 * strength)) };
        canvas.DrawPaint(paint);
    }

    /// <summary>The colour shifted in lightness and warmth by the feature's seed.</summary>
    public static SKColor Vary(SKColor colour, int seed, float amount)
    {
        // One seed gives one shift, so a feature cut by a tile border has the same colour on both
        // sides. With amount 0.18 the lightness runs from 0.82 to 1.18 and the warmth from -10.8
        // to 10.8, added to red, less to green, and taken in part from blue.
        var r = new Random(seed);
        var light = 1 + ((float)r.NextDouble() * 2 - 1) * amount;
        var warm = ((float)r.NextDouble() * 2 - 1) * amount * 60;
        byte Clamp(float v) => (byte)Math.Clamp(v, 0, 255);
        return new SKColor(Clamp(colour.Red * light + warm), Clamp(colour.Green * light + warm * 0.4f), Clamp(colour.Blue * light - warm * 0.5f), colour.Alpha);
    }

    /// <summary>
    /// Expects the land's base colour to be on the canvas already. A kind without a case here gets
    /// no texture.
    /// </summary>
    public static void Area(SKCanvas canvas, SKPath path, string kind, GeoFeature f, int z, double originX, double originY, double pxPerMetre, double scale)
    {
        canvas.Save();
        canvas.ClipPath(path, antialias: true);
        switch (kind)
        {
            case "field":
                Ground(canvas, originX, originY, 0.45f);
                if (z >= 14) PloughLines(canvas, path, f, originX, originY, pxPerMetre, scale);
                break;
            case "wood":
                Ground(canvas, originX, originY, 0.7f);
                // Crown cells are measured in metres but have a floor in pixels, so woods seen
                // from far off keep visible crowns: at 0.25 pixels a metre, 7 m would be 1.75
                // pixels and 4 is used.
                Crowns(canvas, path, f.Seed, originX, originY, Math.Max(7 * pxPerMetre, 4), new SKColor(0x3F, 0x5A, 0x2A), 0.85);
                break;
            case "orchard":
                Crowns(canvas, path, f.Seed, originX, originY, Math.Max(9 * pxPerMetre, 5), new SKColor(0x55, 0x74, 0x34), 0.45, grid: true);
                break;
            case "quarry":
                Ground(canvas, originX, originY, 0.9f);
                break;
            case "meadow" or "grass" or "residential":
                Ground(canvas, originX, originY, 0.35f);
                break;
            case "garden":
                Ground(canvas, originX, originY, 0.3f);
                Crowns(canvas, path, f.Seed, originX, originY, Math.Max(6 * pxPerMetre, 4), new SKColor(0x4A, 0x66, 0x30), 0.12);
                break;
        }
        canvas.Restore();
        // The zoom test holds for both kinds. The rim is drawn after Restore, because the clip
        // would cut off the outer half of its stroke.
        if (kind is "field" or "wood" && z >= 15)
        {
            // Hedgerows and wood edges: a dark rim.
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0x2F, 0x42, 0x1E, 150), StrokeWidth = (float)Math.Max(1, 2.5 * pxPerMetre) };
            canvas.DrawPath(path, rim);
        }
    }

    static void PloughLines(SKCanvas canvas, SKPath path, GeoFeature f, double originX, double originY, double pxPerMetre, double scale)
    {
        // Lines lie 6 m apart but never closer than 3 pixels, or they would run together into a
        // flat tint.
        var spacing = Math.Max(3, 6 * pxPerMetre);
        var (a, b, _) = f.Ridge;
        var dx = (b.X - a.X) * scale;
        var dy = (b.Y - a.Y) * scale;
        var len = Math.Sqrt(dx * dx + dy * dy);
        // A ridge without length has no direction, and dividing by it would give NaN.
        if (len == 0) return;
        dx /= len;
        dy /= len;
        double nx = -dy, ny = dx;
        var bounds = path.Bounds;
        var reach = Math.Sqrt(bounds.Width * bounds.Width + bounds.Height * bounds.Height) + 2;
        var corners = new[] { (bounds.Left, bounds.Top), (bounds.Right, bounds.Top), (bounds.Left, bounds.Bottom), (bounds.Right, bounds.Bottom) };
        // The corners' distances along the normal, in world pixels, tell which lines can touch the
        // path. With spacing 6 and distances from 100 to 130, k runs from 16 to 22.
        var along = corners.Select(c => nx * (c.Item1 + originX) + ny * (c.Item2 + originY)).ToArray();
        var shift = nx * originX + ny * originY;
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = (float)Math.Max(0.8, spacing * 0.35), Color = new SKColor(0x3A, 0x30, 0x18, 38) };
        var cx = bounds.MidX;
        var cy = bounds.MidY;
        for (var k = Math.Floor(along.Min() / spacing); k <= Math.Ceiling(along.Max() / spacing); k++)
        {
            // The line n·p = k·spacing in world pixels, written in this tile's pixels.
            var c = k * spacing - shift - (nx * cx + ny * cy);
            var px = cx + nx * c;
            var py = cy + ny * c;
            canvas.DrawLine((float)(px - dx * reach), (float)(py - dy * reach), (float)(px + dx * reach), (float)(py + dy * reach), line);
        }
    }

    static void Crowns(SKCanvas canvas, SKPath path, int seed, double originX, double originY, double cell, SKColor baseColour, double density, bool grid = false)
    {
        var bounds = path.Bounds;
        // Cell numbers count from the world's origin, not the canvas's. The extra cell on each
        // side brings in crowns that are centred outside the bounds but reach into them.
        var x0 = (long)Math.Floor((bounds.Left + originX) / cell) - 1;
        var x1 = (long)Math.Ceiling((bounds.Right + originX) / cell) + 1;
        var y0 = (long)Math.Floor((bounds.Top + originY) / cell) - 1;
        var y1 = (long)Math.Ceiling((bounds.Bottom + originY) / cell) + 1;
        // Caps the work for one shape: above this many cells no crowns are drawn at all. Bounds of
        // 400 by 400 pixels with 4-pixel cells make over 10,000.
        if ((x1 - x0) * (y1 - y0) > 6000) return;
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x14, 0x1E, 0x0C, 120) };
        using var crown = new SKPaint { IsAntialias = true };
        using var light = new SKPaint { IsAntialias = true };
        for (var iy = y0; iy <= y1; iy++)
            for (var ix = x0; ix <= x1; ix++)
            {
                // A grid leaves the seed out and centres each tree in its cell, which gives
                // straight rows; otherwise the hash shifts the tree about within its cell.
                var h = Hash(ix, iy, grid ? 0 : seed);
                // The low 16 bits, as a share of 1, decide whether the cell has a tree: at density
                // 0.45 a share of 0.5 stays empty.
                if ((h & 0xFFFF) / 65535.0 > density) continue;
                var jx = grid ? 0.5 : ((h >> 16) & 0xFF) / 255.0;
                var jy = grid ? 0.5 : ((h >> 24) & 0xFF) / 255.0;
                var x = (float)((ix + jx) * cell - originX);
                var y = (float)((iy + jy) * cell - originY);
                // Grid trees are 0.64 of a cell across, so gaps stay between them. Others have a
                // radius of 0.55 to 0.85 of a cell, enough to overlap into a canopy.
                var r = (float)(cell * (grid ? 0.32 : 0.55 + ((h >> 8) & 0x3F) / 63.0 * 0.3));
                // Shadow, crown and highlight must go down in this order. The light comes from the
                // upper left, as it does for Roof's shadow.
                canvas.DrawCircle(x + r * 0.35f, y + r * 0.35f, r, shadow);
                crown.Color = Vary(baseColour, (int)(h & 0x7FFFFFFF), 0.18f);
                canvas.DrawCircle(x, y, r, crown);
                light.Color = crown.Color.WithAlpha(255);
                light.Color = new SKColor((byte)Math.Min(255, light.Color.Red + 28), (byte)Math.Min(255, light.Color.Green + 30), (byte)Math.Min(255, light.Color.Blue + 12), 150);
                canvas.DrawCircle(x - r * 0.3f, y - r * 0.3f, r * 0.45f, light);
            }
    }

    /// <summary>
    /// Depends on its arguments alone, so each tile works out the same tree for a cell. Overflow
    /// wraps and is part of the mixing. Any change here moves the trees, and newly drawn tiles
    /// would no longer match older neighbours.
    /// </summary>
    static ulong Hash(long x, long y, int seed)
    {
        var h = (ulong)x * 0x9E3779B97F4A7C15UL ^ (ulong)y * 0xC2B2AE3D27D4EB4FUL ^ (ulong)seed * 0x165667B19E3779F9UL;
        h ^= h >> 31;
        h *= 0xBF58476D1CE4E5B9UL;
        h ^= h >> 27;
        return h;
    }

    public static void Water(SKCanvas canvas, SKPath path, double originX, double originY)
    {
        canvas.Save();
        canvas.ClipPath(path, antialias: true);
        using var shader = NoiseShader(originX * 0.5, originY * 0.5, 2);
        using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Overlay, Color = SKColors.White.WithAlpha(70) };
        canvas.DrawPaint(paint);
        // Drawn inside the clip, so only the inner half of the 3-pixel stroke shows, as a dark
        // edge within the water.
        using var bank = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0x25, 0x33, 0x22, 90) };
        canvas.DrawPath(path, bank);
        canvas.Restore();
    }

    static readonly SKColor[] Roofs =
    [
        new(0x9C, 0x5A, 0x44), new(0x8A, 0x4E, 0x3C), new(0x5D, 0x61, 0x66), new(0x6A, 0x6C, 0x70),
        new(0x8F, 0x86, 0x77), new(0x7D, 0x54, 0x43), new(0xA3, 0x6B, 0x4F),
    ];

    public static void Roof(SKCanvas canvas, SKPath path, GeoFeature b, Func<double, float> toX, Func<double, float> toY, double pxPerMetre)
    {
        // The shadow falls 2.5 m to the lower right, held between 0.5 and 8 pixels: 1 pixel a
        // metre gives 2.5, 4 pixels a metre would give 10 and is cut to 8.
        var offset = (float)Math.Clamp(2.5 * pxPerMetre, 0.5, 8);
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x10, 0x14, 0x08, 95) };
        canvas.Save();
        canvas.Translate(offset, offset);
        canvas.DrawPath(path, shadow);
        canvas.Restore();

        if (b.Class == "ruin")
        {
            // Roofless walls: grass inside, stone on top of the walls.
            using var inner = new SKPaint { IsAntialias = true, Color = new SKColor(0x7E, 0x9A, 0x52) };
            canvas.DrawPath(path, inner);
            using var wall = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Miter, Color = new SKColor(0xBF, 0xB6, 0xA2), StrokeWidth = (float)Math.Max(1.2, 1.6 * pxPerMetre) };
            canvas.DrawPath(path, wall);
            return;
        }

        var colour = b.Class is "church" or "abbey" or "landmark" ? new SKColor(0x7A, 0x7C, 0x80)
            : b.Class == "mill" ? new SKColor(0x6E, 0x70, 0x74)
            : Roofs[b.Seed % Roofs.Length];
        using var roof = new SKPaint { IsAntialias = true, Color = Vary(colour, b.Seed, 0.08f) };
        canvas.DrawPath(path, roof);

        if (pxPerMetre > 0.7)
        {
            var (a, e, _) = b.Ridge;
            float ax = toX(a.X), ay = toY(a.Y), ex = toX(e.X), ey = toY(e.Y);
            var dx = ex - ax;
            var dy = ey - ay;
            var len = MathF.Sqrt(dx * dx + dy * dy);
            if (len > 0)
            {
                // The roof's far slope is in shade: the half-plane on one side of the ridge.
                var nx = -dy / len * 200;
                var ny = dx / len * 200;
                // Turns the normal towards the lower right, away from the light. A level ridge
                // from (0,0) to (10,0) has the normal (0,200), so the lower half is shaded.
                if (nx + ny < 0) { nx = -nx; ny = -ny; }
                var ux = dx / len * 400;
                var uy = dy / len * 400;
                using var builder = new SKPathBuilder();
                // The shaded strip runs 400 pixels past both ridge ends and 200 to the side, to
                // reach beyond the roof; the clip cuts it to shape.
                builder.MoveTo(ax - ux, ay - uy);
                builder.LineTo(ex + ux, ey + uy);
                builder.LineTo(ex + ux + nx, ey + uy + ny);
                builder.LineTo(ax - ux + nx, ay - uy + ny);
                builder.Close();
                using var half = builder.Detach();
                canvas.Save();
                canvas.ClipPath(path, antialias: true);
                using var shade = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 55) };
                canvas.DrawPath(half, shade);
                using var ridge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = (float)Math.Max(0.6, 0.35 * pxPerMetre), Color = new SKColor(255, 255, 255, 60) };
                canvas.DrawLine(ax, ay, ex, ey, ridge);
                canvas.Restore();
            }
        }
        // The outline comes last so that the shade does not dull it.
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.7f, Color = new SKColor(0x30, 0x24, 0x1C, 140) };
        canvas.DrawPath(path, edge);
    }
}
