using StbImageWriteSharp;

namespace Tarnwick.Engine;

/// <summary>PNG and JPEG encoding of RGBA pixels (rows top to bottom); safe on any thread.</summary>
public static class ImageEncoder
{
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        Check(width, height, rgba);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Encodes straight into <paramref name="output"/> (a file, say), so no copy of the whole picture is held.</summary>
    public static void WriteJpg(int width, int height, byte[] rgba, Stream output, int quality = 90)
    {
        Check(width, height, rgba);
        ArgumentNullException.ThrowIfNull(output);
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
    }

    public static byte[] EncodeJpg(int width, int height, byte[] rgba, int quality = 90)
    {
        Check(width, height, rgba);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Writes a PNG whole: a temporary file beside the target, then a rename, so a failure never leaves half a file.</summary>
    public static bool TryWritePngFile(string path, int width, int height, byte[] rgba)
    {
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var png = EncodePng(width, height, rgba);
            temp = full + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write PNG '{path}': {e.Message}");
            if (temp is not null) try { File.Delete(temp); } catch (IOException) { }
            return false;
        }
    }

    static void Check(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Pixel buffer of {rgba.Length} bytes does not match {width}x{height} RGBA.", nameof(rgba));
    }
}
