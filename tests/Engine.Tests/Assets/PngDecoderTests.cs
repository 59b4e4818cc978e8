/*
 * Checks the fast PNG decoder by comparing its pixels with those of the general decoder on the
 * same bytes. Png builds each picture in memory: it filters random samples row by row, compresses
 * them and wraps the result with Chunk, which gets its checksum from Crc. The tests then pass the
 * bytes to PngDecoder.TryDecode, where null means the picture was not taken, and to
 * ImageDecoder.TryDecode, the entry that also covers pictures the fast path declines. Random
 * samples come from a fixed seed, so a failing case repeats exactly.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Assets;

/// <summary>The fast PNG path against the general decoder, on pictures written here with every row filter.</summary>
[Collection("Engine")]
public sealed class PngDecoderTests
{
    /// <summary>A PNG of random samples; row y uses filter <c>filters[y % filters.Length]</c>.</summary>
    static byte[] Png(int width, int height, byte colour, int seed, byte[] filters, int depth = 8, int paletteSize = 0, int transparent = 0)
    {
        // Filters work on whole pixels' bytes.
        var bpp = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 } * depth / 8;
        var rng = new Random(seed);
        // Bytes of samples in one row, without the filter byte that is written ahead of them in
        // the stream.
        var stride = width * bpp;
        // Holds the unfiltered samples. The predictors below read from here and not from the
        // filtered output, because a decoder predicts from the bytes it has already restored.
        var raw = new byte[height * stride];
        // Runs of equal samples beside noise, so the predictors' choices all come up.
        for (var i = 0; i < raw.Length; i++) raw[i] = i % 7 < 3 && i >= bpp ? raw[i - bpp] : (byte)rng.Next(256);
        if (colour == 3)
            for (var i = 0; i < raw.Length; i++) raw[i] %= (byte)(paletteSize + 2); // two indexes past the palette
        using var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, since that writes the last block
        // and the checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                var f = filters[y % filters.Length];
                z.WriteByte(f);
                for (var x = 0; x < stride; x++)
                {
                    // a is the same byte of the pixel to the left, b the byte above and c the one
                    // above and to the left. Neighbours outside the picture count as 0, so the
                    // first row and first pixel need no case of their own.
                    int a = x >= bpp ? raw[y * stride + x - bpp] : 0;
                    int b = y > 0 ? raw[(y - 1) * stride + x] : 0;
                    int c = y > 0 && x >= bpp ? raw[(y - 1) * stride + x - bpp] : 0;
                    var predicted = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => PaethOf(a, b, c), _ => 0 };
                    // The difference wraps modulo 256: sample 5 with prediction 250 gives -245,
                    // stored as 11, and a decoder gets back 250 + 11 = 261, which is 5 again.
                    z.WriteByte((byte)(raw[y * stride + x] - predicted));
                }
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Only width, height, depth and colour type are filled in; the last three bytes stay 0 for
        // the standard compression, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = ((byte)depth, colour);
        Chunk(png, "IHDR", header);
        // An optional chunk ahead of the image data, so a decoder has to step over a type it does
        // not need.
        Chunk(png, "tEXt", "Comment\0skipped"u8.ToArray());
        if (colour == 3)
        {
            var palette = new byte[paletteSize * 3];
            rng.NextBytes(palette);
            Chunk(png, "PLTE", palette);
            // May list fewer entries than the palette, and the colours past its end are opaque.
            // Alpha values wrap as bytes: entry 7 gets 7 * 37 = 259, stored as 3.
            if (transparent > 0) Chunk(png, "tRNS", Enumerable.Range(0, transparent).Select(i => (byte)(i * 37)).ToArray());
        }
        // Split in two, as encoders do for long streams.
        var data = idat.ToArray();
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. Ties must go to a, then b, then c, or the rows
    /// would not decode to the same samples. With a = 10, b = 20, c = 5 the estimate is 25, the
    /// distances are 15, 5 and 20, and b is chosen.
    /// </summary>
    static int PaethOf(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes length, type, body and checksum. The length counts the body alone, while the checksum
    /// covers type and body but not the length.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), body));
        png.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 carried over both parts as if they were one run of bytes. They are copied to
    /// arrays because spans cannot be array elements.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        var c = 0xFFFFFFFFu;
        foreach (var part in new[] { type.ToArray(), body.ToArray() })
            foreach (var v in part)
            {
                c ^= v;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }

    /// <summary>
    /// Asks for four channels whatever the file's colour type, so the pixel arrays can be compared
    /// byte for byte.
    /// </summary>
    static byte[] General(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data;

    /// <summary>
    /// The first five rows already use each filter once, so a picture needs five rows to cover
    /// them; the repeats in another order put different filters next to each other.
    /// </summary>
    static readonly byte[] AllFilters = [0, 1, 2, 3, 4, 4, 2, 1, 3, 0];

    [Theory]
    [InlineData(6, 256, 256, 0, 0)] // a tile as the content server writes them
    [InlineData(6, 33, 9, 0, 0)]
    [InlineData(2, 17, 11, 0, 0)]
    [InlineData(0, 5, 12, 0, 0)]
    [InlineData(4, 9, 10, 0, 0)]
    [InlineData(3, 13, 10, 40, 0)]
    [InlineData(3, 13, 10, 200, 120)]
    [InlineData(6, 1, 1, 0, 0)]
    public void Every_filter_and_colour_type_decodes_as_the_general_decoder_does(byte colour, int width, int height, int palette, int transparent)
    {
        var png = Png(width, height, colour, seed: width * 31 + colour, AllFilters, paletteSize: palette, transparent: transparent);
        var fast = PngDecoder.TryDecode(png, ImageDecoder.MaxDimension, ImageDecoder.MaxPixels);
        Assert.NotNull(fast);
        Assert.Equal((width, height), (fast.Value.Width, fast.Value.Height));
        Assert.Equal(General(png), fast.Value.Pixels);
        Assert.True(ImageDecoder.TryDecode(png, out var decoded));
        Assert.Equal(General(png), decoded.Pixels);
    }

    [Fact]
    public void Shapes_the_fast_path_does_not_take_are_left_to_the_general_decoder()
    {
        var deep = Png(6, 4, 2, seed: 3, AllFilters, depth: 16);
        // One pixel: its interlaced rows are the plain ones.
        var interlaced = Png(1, 1, 6, seed: 4, [0]);
        // Offset 28: 8 bytes of signature, 8 of chunk length and type, then the thirteenth byte of
        // the header.
        interlaced[8 + 8 + 12] = 1; // IHDR's interlace byte; neither decoder checks the CRC
        foreach (var png in new[] { deep, interlaced })
        {
            // Null here only means the shape was declined; the next call shows that the same bytes
            // still decode.
            Assert.Null(PngDecoder.TryDecode(png, ImageDecoder.MaxDimension, ImageDecoder.MaxPixels));
            Assert.True(ImageDecoder.TryDecode(png, out var decoded));
            Assert.Equal(General(png), decoded.Pixels);
        }
    }

    [Fact]
    public void Damaged_pictures_are_refused_and_logged_not_thrown()
    {
        using var host = new HeadlessHost();
        var png = Png(8, 8, 6, seed: 5, [1]);
        // Index of the first byte of the first IDAT body; the chunk itself begins 8 bytes earlier,
        // at its length field.
        var idat = png.AsSpan().IndexOf("IDAT"u8) + 4;
        // The same header over rows whose third names filter 7.
        var rows = new byte[(8 * 4 + 1) * 8];
        // Each row takes 33 bytes, one filter byte and 8 * 4 samples, so the third row's filter
        // byte is at 66.
        rows[2 * 33] = 7;
        using var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true)) z.Write(rows);
        byte[] badFilter = [.. png[..(idat - 8)], .. Rechunk("IDAT", deflated.ToArray()), .. Rechunk("IEND", [])];
        var badStream = png.ToArray();
        badStream[idat] = 0; // not deflate
        // Removes the 12-byte IEND chunk, the 4-byte checksum of the last IDAT and the final 4
        // bytes of its data.
        var cut = png[..(png.Length - 20)];
        foreach (var bad in new[] { badFilter, badStream, cut })
        {
            Assert.Null(PngDecoder.TryDecode(bad, ImageDecoder.MaxDimension, ImageDecoder.MaxPixels));
            Assert.False(ImageDecoder.TryDecode(bad, out _));
        }
        // One entry per damaged picture, although each went through two calls.
        Assert.Equal(3, host.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Could not decode", StringComparison.Ordinal)));
    }

    static byte[] Rechunk(string type, byte[] body)
    {
        using var s = new MemoryStream();
        Chunk(s, type, body);
        return s.ToArray();
    }
}
