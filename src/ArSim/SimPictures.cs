/*
 * Paints seeded RGBA posters and reduces RGBA pixels to one grey byte each. Both methods use four
 * bytes per pixel in row order without padding, so a poster can go straight into the grey
 * conversion with the same width and height. Neither keeps state between calls.
 */
namespace Tarnwick.ArSim;

/// <summary>Small picture helpers: grey conversion and the procedural posters of the demo room.</summary>
public static class SimPictures
{
    public static byte[] ToGrey(byte[] rgba, int width, int height)
    {
        var grey = new byte[width * height];
        for (var i = 0; i < grey.Length; i++)
        {
            var o = i * 4;
            // The weights sum to 256, so the shift by 8 maps white (255, 255, 255) to exactly 255
            // and the cast can't overflow; alpha is ignored.
            grey[i] = (byte)((rgba[o] * 77 + rgba[o + 1] * 150 + rgba[o + 2] * 29) >> 8);
        }
        return grey;
    }

    /// <summary>
    /// A poster with plenty of corners for feature matching: overlapping blocks, discs and bars in
    /// the given colours on a light ground inside a dark frame. The same seed gives the same picture.
    /// </summary>
    public static byte[] Poster(int width, int height, int seed, (byte r, byte g, byte b)[] palette)
    {
        var px = new byte[width * height * 4];
        var rnd = new Random(seed);
        // Upper bounds are exclusive, and clamping lets shapes overrun the picture; later fills
        // overwrite earlier ones.
        void Fill(int x0, int y0, int x1, int y1, (byte r, byte g, byte b) c, Func<int, int, bool>? inside = null)
        {
            x0 = Math.Clamp(x0, 0, width);
            x1 = Math.Clamp(x1, 0, width);
            y0 = Math.Clamp(y0, 0, height);
            y1 = Math.Clamp(y1, 0, height);
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    if (inside is not null && !inside(x, y)) continue;
                    var o = (y * width + x) * 4;
                    px[o] = c.r;
                    px[o + 1] = c.g;
                    px[o + 2] = c.b;
                    px[o + 3] = 255;
                }
        }
        Fill(0, 0, width, height, (20, 20, 24));
        var border = Math.Max(4, width / 24);
        Fill(border, border, width - border, height - border, (236, 230, 214));
        var inner = (x0: border * 2, y0: border * 2, x1: width - border * 2, y1: height - border * 2);
        for (var i = 0; i < 70; i++)
        {
            // Every draw advances one shared sequence, so adding or reordering calls changes the
            // posters of existing seeds.
            var c = palette[rnd.Next(palette.Length)];
            var w = rnd.Next(width / 20, width / 4);
            var h = rnd.Next(height / 20, height / 4);
            // The Max keeps the range non-empty when a shape is wider than the inner area.
            var x = rnd.Next(inner.x0, Math.Max(inner.x0 + 1, inner.x1 - w));
            var y = rnd.Next(inner.y0, Math.Max(inner.y0 + 1, inner.y1 - h));
            switch (rnd.Next(3))
            {
                case 0:
                    Fill(x, y, x + w, y + h, c);
                    break;
                case 1:
                    var r = Math.Min(w, h) / 2;
                    int cx = x + r, cy = y + r;
                    Fill(x, y, x + 2 * r, y + 2 * r, c, (px2, py2) => (px2 - cx) * (px2 - cx) + (py2 - cy) * (py2 - cy) <= r * r);
                    break;
                default:
                    // Gaps equal the bar height: h = 60 gives 10-pixel bars at offsets 0, 20, 40
                    // and 60, ending at y + 70.
                    var bar = Math.Max(2, h / 6);
                    for (var k = 0; k < 4; k++) Fill(x, y + k * bar * 2, x + w, y + k * bar * 2 + bar, c);
                    break;
            }
        }
        return px;
    }
}
