/*
 * Exercises picture decoding, encoding and sprite geometry without a window. Checker and Png make
 * small known pictures, which the tests encode, damage or shrink and then read back through
 * Texture2D or ImageDecoder. The size limit and the memory budget are static settings, so the
 * tests that change them restore them in finally blocks. Tests that expect a log entry create a
 * HeadlessHost first and look the message up in its Logs.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Assets;

[Collection("Engine")]
public sealed class ImageTests
{
    static Texture2D Checker()
    {
        // Three by two, so swapped width and height would show, with one clear and one
        // half-transparent pixel to test alpha.
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(1, 0, Color.green);
        t.SetPixel(2, 0, Color.blue);
        t.SetPixel(0, 1, Color.white);
        t.SetPixel(1, 1, Color.clear);
        t.SetPixel(2, 1, new Color(1, 1, 0, 0.5f));
        return t;
    }

    static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // Red holds the column number, wrapped at 256 by the cast to byte; the other channels are
        // constant, so averaging blocks leaves them unchanged.
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(i / 4 % width), 128, 200, 255);
        return ImageEncoder.EncodePng(width, height, pixels);
    }

    /// <summary>
    /// The expected sizes follow from dividing by the smallest whole number that brings the longer
    /// side within the limit: 3000 / 1024 rounds up to 3, giving 1000 by 333, and 5000 / 1024
    /// rounds up to 5, giving 60 by 1000. A picture already within the limit keeps its size.
    /// </summary>
    [Theory]
    [InlineData(1000, 600, 1024, 1000, 600)]
    [InlineData(3000, 1000, 1024, 1000, 333)]
    [InlineData(4096, 4096, 2048, 2048, 2048)]
    [InlineData(300, 5000, 1024, 60, 1000)]
    public void A_picture_larger_than_the_window_shows_is_scaled_down_as_it_is_decoded(int width, int height, int limit, int expectedWidth, int expectedHeight)
    {
        var before = ImageDecoder.MaxShownDimension;
        try
        {
            ImageDecoder.MaxShownDimension = limit;
            var t = Texture2D.FromBytes(Png(width, height));
            Assert.NotNull(t);
            Assert.Equal((expectedWidth, expectedHeight), (t!.width, t.height));
            // a block's mean: the blue channel is the same everywhere, so it survives exactly
            Assert.Equal(200, t.Pixels[2]);
        }
        finally
        {
            ImageDecoder.MaxShownDimension = before;
        }
    }

    [Fact]
    public void Decoded_pictures_stay_within_their_budget_by_being_kept_smaller()
    {
        var before = PictureBudget.BudgetBytes;
        try
        {
            GC.Collect();
            // Leaves room for 10 MB beyond what is held now: two pictures of 4 MB fit at full
            // size, a third would make 12 MB and must be kept smaller.
            PictureBudget.BudgetBytes = PictureBudget.HeldBytes + 10L * 1024 * 1024;
            var png = Png(1024, 1024); // 4 MB decoded
            FillTheBudget(png);
            // once the pictures are let go, the next one has room again
            Assert.Equal(1024, Texture2D.FromBytes(png)!.width);
        }
        finally
        {
            PictureBudget.BudgetBytes = before;
        }
    }

    /// <summary>
    /// Inlining could keep the list reachable from the caller's frame. As a separate call, its
    /// pictures can be collected once it returns, which the caller's last check relies on.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void FillTheBudget(byte[] png)
    {
        var held = new List<Texture2D>();
        for (var i = 0; i < 6; i++) held.Add(Texture2D.FromBytes(png)!);
        Assert.Equal(1024, held[0].width);
        Assert.Equal(1024, held[1].width);
        Assert.All(held.Skip(2), t => Assert.True(t.width < 1024, $"{t.width} wide"));
        // over the budget only by pictures at the smallest size kept
        var floor = held.Count(t => t.width == ImageDecoder.MinShownDimension) * ImageDecoder.MinShownDimension * ImageDecoder.MinShownDimension * 4L;
        // The lower bound is the two full pictures, 2 × 1024 × 1024 × 4 bytes. The upper one is
        // the 10 MB budget plus the pictures already at the minimum size, which cannot shrink
        // further.
        Assert.InRange(held.Sum(t => (long)t.Pixels.Length), 8L * 1024 * 1024, 10L * 1024 * 1024 + floor);
    }

    [Fact]
    public void Png_round_trip_keeps_size_pixels_and_alpha()
    {
        var original = Checker();
        var png = original.EncodeToPNG();
        Assert.Equal(0x89, png[0]);

        var loaded = new Texture2D(1, 1);
        // Loading must also change the version, not only the pixels.
        var before = loaded.Version;
        Assert.True(loaded.LoadImage(png));
        Assert.Equal((3, 2), (loaded.width, loaded.height));
        Assert.Equal(original.Pixels, loaded.Pixels);
        Assert.NotEqual(before, loaded.Version);
    }

    [Fact]
    public void Jpeg_decodes_to_rgba_of_the_right_size()
    {
        var t = new Texture2D(16, 8);
        // Writes straight into the texture's pixel array, setting red to 200 and alpha to 255 and
        // leaving green and blue at 0.
        for (var i = 0; i < t.Pixels.Length; i += 4) (t.Pixels[i], t.Pixels[i + 3]) = (200, 255);
        var jpg = t.EncodeToJPG(95);
        Assert.True(ImageDecoder.TryDecode(jpg, out var image));
        Assert.Equal((16, 8, 16 * 8 * 4), (image.Width, image.Height, image.Pixels.Length));
        // JPEG is lossy, so red may drift a little from 200; the format has no alpha, so decoding
        // must fill in 255.
        Assert.InRange(image.Pixels[0], 190, 210);
        Assert.Equal(255, image.Pixels[3]);
    }

    /// <summary>
    /// Three kinds of failure: no data, bytes that are no picture, and a PNG signature that breaks
    /// off inside its first chunk.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void Unreadable_bytes_answer_false_log_and_leave_the_texture_alone(byte[] data)
    {
        using var host = new HeadlessHost();
        var t = Checker();
        var pixels = t.Pixels;
        Assert.False(t.LoadImage(data));
        // Same, not Equal: a failed load must not even replace the array with a copy.
        Assert.Same(pixels, t.Pixels);
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Null(Texture2D.FromBytes(data));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Could not decode"));
    }

    [Fact]
    public void A_truncated_png_is_refused_not_thrown()
    {
        using var host = new HeadlessHost();
        var png = Checker().EncodeToPNG();
        Assert.False(ImageDecoder.TryDecode(png.AsSpan(0, png.Length / 2), out _));
        Assert.True(host.Logs.Contains("Could not decode", LogLevel.Error));
    }

    [Fact]
    public void A_header_claiming_a_huge_image_is_refused_before_decoding()
    {
        using var host = new HeadlessHost();
        var png = Checker().EncodeToPNG();
        // IHDR width lives at bytes 16..19 (big-endian)
        png[16] = 0x00; png[17] = 0x01; png[18] = 0x00; png[19] = 0x00;
        Assert.False(ImageDecoder.TryDecode(png, out _));
        // The width now reads 0x00010000, or 65536. The edit also breaks the chunk's checksum, so
        // the message is checked to show that the size was the reason for refusal.
        Assert.True(host.Logs.Contains("outside the supported range", LogLevel.Error));
    }

    [Fact]
    public void Missing_file_logs_and_answers_null()
    {
        using var host = new HeadlessHost();
        Assert.Null(Texture2D.FromFile(host.Folder.Combine("nope.png")));
        Assert.True(host.Logs.Contains("nope.png", LogLevel.Error));
    }

    [Fact]
    public void Decoding_runs_on_many_threads_at_once()
    {
        var png = Checker().EncodeToPNG();
        var results = new bool[16];
        // Each iteration writes only its own slot, so the results need no lock.
        Parallel.For(0, results.Length, i => results[i] = ImageDecoder.TryDecode(png, out var img) && img.Width == 3);
        Assert.All(results, Assert.True);
    }

    [Fact]
    public void Png_file_is_written_whole_and_reads_back()
    {
        using var host = new HeadlessHost();
        var path = host.Folder.Combine("sub", "shot.png");
        var t = Checker();
        Assert.True(ImageEncoder.TryWritePngFile(path, t.width, t.height, t.Pixels));
        Assert.Equal(t.Pixels, Texture2D.FromFile(path)!.Pixels);
        // Exactly one file in the folder shows that writing left no temporary file beside the
        // picture.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Sprite_checks_its_rect_and_border_and_gives_uvs()
    {
        var tex = new Texture2D(64, 32);
        var s = Sprite.Create(tex, new Rect(16, 8, 32, 16), border: new System.Numerics.Vector4(4, 4, 4, 4));
        // The rectangle divided by the texture size: 16/64, 8/32, 32/64 and 16/32.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), s.uv);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), s.pivot);
        Assert.True(s.hasBorder);
        // 40 + 32 = 72 runs past the texture's width of 64; in the next check the two side
        // borders, 40 + 40 = 80, do not fit into it either.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, new Rect(40, 0, 32, 16)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, border: new System.Numerics.Vector4(40, 0, 40, 0)));
    }
}
