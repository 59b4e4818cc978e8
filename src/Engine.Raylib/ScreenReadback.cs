using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Reads the drawn frame into a caller's buffer, top row first, opaque. The library's own read
/// takes two native copies, a flip and a managed copy on top (7–9 ms at 1280×1024 here, where the
/// GL read itself takes 2 ms); this reads straight into the buffer and flips it in place, so a
/// reused buffer costs no allocation at all.
/// </summary>
internal static class ScreenReadback
{
    const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlPackAlignment = 0x0D05;

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern unsafe void ReadPixels(int x, int y, int width, int height, uint format, uint type, byte* data);

    [DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    static extern void PixelStore(uint name, int value);

    static bool direct = OperatingSystem.IsLinux();

    /// <summary>Fills <paramref name="buffer"/> (width × height × 4 bytes) from the current frame.</summary>
    public static void Read(int width, int height, byte[] buffer)
    {
        if (buffer.Length != width * height * 4) throw new ArgumentException("The buffer does not match the screen.", nameof(buffer));
        Rlgl.DrawRenderBatchActive();
        if (direct)
        {
            try
            {
                unsafe
                {
                    fixed (byte* p = buffer)
                    {
                        PixelStore(GlPackAlignment, 4);
                        ReadPixels(0, 0, width, height, GlRgba, GlUnsignedByte, p);
                    }
                }
                FlipRows(buffer, width * 4, height);
                MakeOpaque(buffer);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info("Screen read through the window library: " + e.Message);
                direct = false;
            }
        }
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.IsImageValid(image) || image.Width != width || image.Height != height) throw new InvalidOperationException("The screen could not be read back.");
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            unsafe
            {
                new ReadOnlySpan<byte>(image.Data, buffer.Length).CopyTo(buffer);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // GL rows run bottom to top
    static void FlipRows(byte[] buffer, int stride, int height)
    {
        var temp = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = buffer.AsSpan(top * stride, stride);
            var b = buffer.AsSpan(bottom * stride, stride);
            a.CopyTo(temp);
            b.CopyTo(a);
            temp.CopyTo(b);
        }
    }

    // a window's alpha channel is not the picture's: the photo is opaque, as the screen looks
    static void MakeOpaque(byte[] buffer)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(buffer.AsSpan());
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var wide = new Vector<uint>(alpha);
        var i = 0;
        for (; i <= pixels.Length - Vector<uint>.Count; i += Vector<uint>.Count)
            (new Vector<uint>(pixels[i..]) | wide).CopyTo(pixels[i..]);
        for (; i < pixels.Length; i++) pixels[i] |= alpha;
    }
}
