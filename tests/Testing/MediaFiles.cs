using System.Diagnostics;

namespace Tarnwick.Testing;

/// <summary>Small media files made once per test run: a WAV written here, videos made with ffmpeg.</summary>
public static class MediaFiles
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "tarnwick-media-" + Environment.ProcessId);
    static readonly Lazy<string> ColourRamp = new(() => Ffmpeg("ramp.mp4",
        "-f", "lavfi", "-i", "nullsrc=s=32x24:r=10:d=1,format=rgb24,geq=r='N*25':g='0':b='0'",
        "-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv444p"));
    static readonly Lazy<string> HalfClear = new(() => Ffmpeg("half.webm",
        "-f", "lavfi", "-i", "color=c=white:s=32x24:r=10:d=0.5,format=yuva420p,geq=lum='lum(X,Y)':cb='cb(X,Y)':cr='cr(X,Y)':a='if(lt(X,W/2),0,255)'",
        "-c:v", "libvpx-vp9", "-pix_fmt", "yuva420p", "-auto-alt-ref", "0"));

    static readonly Lazy<string> Garbled = new(() =>
    {
        var path = Ffmpeg("whole.mp4", "-f", "lavfi", "-i", "testsrc=s=64x48:r=10:d=1", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart");
        var bytes = File.ReadAllBytes(path);
        var data = bytes.AsSpan().IndexOf("mdat"u8);
        for (var i = data + 4; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
        var broken = Path.Combine(Folder, "garbled.mp4");
        File.WriteAllBytes(broken, bytes);
        return broken;
    });

    static readonly Lazy<string> Large = new(() => Ffmpeg("large.mp4", "-f", "lavfi", "-i", "testsrc=s=128x96:r=10:d=1", "-c:v", "libx264", "-pix_fmt", "yuv420p"));

    /// <summary>An mp4 whose header reads well and whose frames are noise: it opens, and no frame decodes.</summary>
    public static string Undecodable => Garbled.Value;

    /// <summary>1 s of 128x96.</summary>
    public static string Wide => Large.Value;

    /// <summary>1 s, 10 frames of 32x24; frame n has red = 25·n.</summary>
    public static string Ramp => ColourRamp.Value;

    /// <summary>VP9 with alpha: the left half is transparent, the right half opaque white.</summary>
    public static string HalfTransparent => HalfClear.Value;

    public static string DemoMedia(string relative) =>
        Path.Combine(ContentServerFixture.DemoContentFolder, "tarnwick", "media", relative);

    /// <summary>16-bit mono PCM WAV of silence.</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        var samples = (int)(seconds * rate);
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return m.ToArray();
    }

    static string Ffmpeg(string name, params string[] args)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        if (File.Exists(path)) return path;
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make " + name + ": " + err);
        return path;
    }
}
