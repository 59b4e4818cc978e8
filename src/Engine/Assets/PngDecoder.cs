using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tarnwick.Engine;

/// <summary>
/// The common PNG shapes (8 bits a sample, not interlaced: grey, grey and alpha, RGB, RGBA,
/// palette with or without transparency) decoded to RGBA with the runtime's native inflater, some
/// three times faster than the managed decoder, with one scratch buffer from the pool and no
/// other garbage than the pixels. Anything else (interlaced, 16 or fewer than 8 bits, a colour key
/// on grey or RGB) answers null and is left to the general decoder, as is anything damaged, which
/// that decoder then reports.
/// </summary>
internal static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    const uint Ihdr = 0x49484452, Plte = 0x504C5445, Trns = 0x74524E53, Idat = 0x49444154, Iend = 0x49454E44;

    /// <summary>The pixels (RGBA, rows top down), or null when this decoder does not take the picture.</summary>
    public static DecodedImage? TryDecode(byte[] png, int maxDimension, long maxPixels)
    {
        var data = png.AsSpan();
        if (data.Length < 8 + 25 || !data.StartsWith(Signature)) return null;
        var at = 8;
        int width = 0, height = 0, colour = -1, channels = 0;
        var palette = Span<byte>.Empty;
        var alphas = Span<byte>.Empty;
        var idat = new List<(int Start, int Length)>(4);
        while (true)
        {
            if (at + 12 > data.Length) return null;
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var type = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 4)..]);
            if (length > int.MaxValue || at + 12 + (long)length > data.Length) return null;
            var body = data.Slice(at + 8, (int)length);
            var first = at == 8;
            at += 12 + (int)length;
            if (first != (type == Ihdr)) return null;
            switch (type)
            {
                case Ihdr:
                    if (body.Length != 13) return null;
                    var w = BinaryPrimitives.ReadUInt32BigEndian(body);
                    var h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (w == 0 || h == 0 || w > maxDimension || h > maxDimension || (long)w * h > maxPixels) return null;
                    (width, height, colour) = ((int)w, (int)h, body[9]);
                    // bit depth 8, deflate, the one filter method, no interlacing
                    if (body[8] != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0) return null;
                    channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
                    if (channels == 0) return null;
                    break;
                case Plte:
                    if (body.Length % 3 != 0 || body.Length > 768 || body.Length == 0) return null;
                    palette = body;
                    break;
                case Trns:
                    if (colour != 3 || palette.IsEmpty || body.Length > palette.Length / 3) return null;
                    alphas = body;
                    break;
                case Idat:
                    idat.Add((at - 4 - (int)length, (int)length));
                    break;
                case Iend:
                    if (idat.Count == 0 || (colour == 3 && palette.IsEmpty)) return null;
                    return Inflate(png, idat, width, height, colour, channels, palette, alphas);
                default:
                    // Ancillary chunks (lower-case first letter) are skipped; an unknown critical one is not ours.
                    if ((type & 0x20000000) == 0) return null;
                    break;
            }
        }
    }

    static DecodedImage? Inflate(byte[] png, List<(int Start, int Length)> idat, int width, int height, int colour, int channels,
        ReadOnlySpan<byte> palette, ReadOnlySpan<byte> alphas)
    {
        var stride = width * channels;
        var rowBytes = stride + 1;
        var rawLength = (long)rowBytes * height;
        if (rawLength > int.MaxValue) return null;
        var raw = ArrayPool<byte>.Shared.Rent((int)rawLength);
        try
        {
            using (var compressed = new ChunkStream(png, idat))
            using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
            {
                // Exactly as much as the picture needs: a stream that would inflate to more is not read further.
                if (inflater.ReadAtLeast(raw.AsSpan(0, (int)rawLength), (int)rawLength, throwOnEndOfStream: false) != rawLength) return null;
            }
            var pixels = new byte[(long)width * height * 4];
            Span<byte> table = stackalloc byte[colour == 3 ? 1024 : 0];
            if (colour == 3)
            {
                // Entries the palette lacks stay transparent black.
                for (var i = 0; i < palette.Length / 3; i++)
                {
                    table[i * 4] = palette[i * 3];
                    table[i * 4 + 1] = palette[i * 3 + 1];
                    table[i * 4 + 2] = palette[i * 3 + 2];
                    table[i * 4 + 3] = i < alphas.Length ? alphas[i] : (byte)255;
                }
            }
            var rows = raw.AsSpan(0, (int)rawLength);
            for (var y = 0; y < height; y++)
            {
                var row = rows.Slice(y * rowBytes + 1, stride);
                var prior = y == 0 ? Span<byte>.Empty : rows.Slice((y - 1) * rowBytes + 1, stride);
                if (!Unfilter(rows[y * rowBytes], row, prior, channels)) return null;
                Expand(row, pixels.AsSpan(y * width * 4, width * 4), colour, table);
            }
            return new DecodedImage(width, height, pixels);
        }
        catch (InvalidDataException)
        {
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    // Rows are a few thousand bytes and every picture runs them all: indexed without bounds checks,
    // every index is below row.Length (prior is as long as row).
    static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prior, int bpp)
    {
        if (filter > 4) return false;
        if (filter == 0) return true;
        var n = row.Length;
        ref var x = ref MemoryMarshal.GetReference(row);
        if (prior.IsEmpty)
        {
            // Above is zero: Up changes nothing, Average halves the left, Paeth takes the left.
            if (filter == 2) return true;
            if (filter == 3)
                for (var i = bpp; i < n; i++) Unsafe.Add(ref x, i) += (byte)(Unsafe.Add(ref x, i - bpp) >> 1);
            else
                for (var i = bpp; i < n; i++) Unsafe.Add(ref x, i) += Unsafe.Add(ref x, i - bpp);
            return true;
        }
        ref var b = ref MemoryMarshal.GetReference(prior);
        switch (filter)
        {
            case 1:
                for (var i = bpp; i < n; i++) Unsafe.Add(ref x, i) += Unsafe.Add(ref x, i - bpp);
                break;
            case 2:
                {
                    var i = 0;
                    if (Vector.IsHardwareAccelerated)
                        for (; i + Vector<byte>.Count <= n; i += Vector<byte>.Count)
                            (Vector.LoadUnsafe(ref x, (nuint)i) + Vector.LoadUnsafe(ref b, (nuint)i)).StoreUnsafe(ref x, (nuint)i);
                    for (; i < n; i++) Unsafe.Add(ref x, i) += Unsafe.Add(ref b, i);
                    break;
                }
            case 3:
                for (var i = 0; i < bpp; i++) Unsafe.Add(ref x, i) += (byte)(Unsafe.Add(ref b, i) >> 1);
                for (var i = bpp; i < n; i++) Unsafe.Add(ref x, i) += (byte)((Unsafe.Add(ref x, i - bpp) + Unsafe.Add(ref b, i)) >> 1);
                break;
            default:
                for (var i = 0; i < bpp; i++) Unsafe.Add(ref x, i) += Unsafe.Add(ref b, i);
                if (bpp == 4 && Vector128.IsHardwareAccelerated)
                {
                    Paeth4(ref x, ref b, n);
                    break;
                }
                for (var i = bpp; i < n; i++)
                    Unsafe.Add(ref x, i) += Paeth(Unsafe.Add(ref x, i - bpp), Unsafe.Add(ref b, i), Unsafe.Add(ref b, i - bpp));
                break;
        }
        return true;
    }

    /// <summary>
    /// Paeth on four channels at once, a pixel a step: each pixel waits for its left neighbour, so
    /// the row cannot go wider, but the four channels' choices need no branches.
    /// </summary>
    static void Paeth4(ref byte x, ref byte above, int n)
    {
        var a = Pixel(ref x, 0);
        var c = Pixel(ref above, 0);
        for (var i = 4; i < n; i += 4)
        {
            var b = Pixel(ref above, i);
            var pa = Vector128.Abs(b - c);
            var pb = Vector128.Abs(a - c);
            var pc = Vector128.Abs(b - c + a - c);
            var takeA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
            var predicted = Vector128.ConditionalSelect(takeA, a, Vector128.ConditionalSelect(Vector128.LessThanOrEqual(pb, pc), b, c));
            a = (Pixel(ref x, i) + predicted) & Vector128.Create((short)0xFF);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref x, i), Vector128.Narrow(a.AsUInt16(), a.AsUInt16()).AsUInt32().ToScalar());
            c = b;
        }
    }

    static Vector128<short> Pixel(ref byte row, int at) =>
        Vector128.WidenLower(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref row, at))).AsByte()).AsInt16();

    static byte Paeth(int a, int b, int c)
    {
        var pa = Math.Abs(b - c);
        var pb = Math.Abs(a - c);
        var pc = Math.Abs(a + b - 2 * c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    static void Expand(ReadOnlySpan<byte> row, Span<byte> rgba, int colour, ReadOnlySpan<byte> table)
    {
        switch (colour)
        {
            case 6:
                row.CopyTo(rgba);
                break;
            case 2:
                for (int i = 0, o = 0; o < rgba.Length; i += 3, o += 4)
                {
                    rgba[o] = row[i];
                    rgba[o + 1] = row[i + 1];
                    rgba[o + 2] = row[i + 2];
                    rgba[o + 3] = 255;
                }
                break;
            case 0:
                for (int i = 0, o = 0; o < rgba.Length; i++, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i];
                    rgba[o + 3] = 255;
                }
                break;
            case 4:
                for (int i = 0, o = 0; o < rgba.Length; i += 2, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i];
                    rgba[o + 3] = row[i + 1];
                }
                break;
            default:
                for (int i = 0, o = 0; o < rgba.Length; i++, o += 4) table.Slice(row[i] * 4, 4).CopyTo(rgba[o..]);
                break;
        }
    }

    /// <summary>The IDAT chunks' bodies read as one stream, without copying them together.</summary>
    sealed class ChunkStream(byte[] png, List<(int Start, int Length)> chunks) : Stream
    {
        int chunk, offset;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (chunk < chunks.Count)
            {
                var (start, length) = chunks[chunk];
                var left = length - offset;
                if (left > 0)
                {
                    var n = Math.Min(left, buffer.Length);
                    png.AsSpan(start + offset, n).CopyTo(buffer);
                    offset += n;
                    return n;
                }
                chunk++;
                offset = 0;
            }
            return 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
