using System.Buffers.Binary;

namespace Tarnwick.Engine;

/// <summary>
/// A sound file, read far enough in managed code to know its format, length and rate, so the clock
/// backend can play it without a device. The bytes stay in the file (or in memory for a clip that
/// came out of a bundle); the audio backend streams from there.
/// </summary>
public sealed class AudioClip
{
    public string name;
    public AudioFormat format { get; }
    /// <summary>Seconds.</summary>
    public float length => (float)lengthSeconds;
    public double lengthSeconds { get; }
    public int frequency { get; }
    public int channels { get; }
    /// <summary>The file the clip plays from, or null for a clip held in <see cref="Data"/>.</summary>
    public string? FilePath { get; }
    public byte[]? Data { get; }

    AudioClip(string name, AudioFormat format, double length, int frequency, int channels, string? path, byte[]? data)
    {
        this.name = name;
        this.format = format;
        lengthSeconds = length;
        this.frequency = frequency;
        this.channels = channels;
        FilePath = path;
        Data = data;
    }

    /// <summary>An OGG, MP3 or WAV file; null (logged) when it is missing or not one of those.</summary>
    public static AudioClip? Load(string path)
    {
        var clipName = Path.GetFileNameWithoutExtension(path);
        try
        {
            var full = Path.GetFullPath(path);
            using var stream = File.OpenRead(full);
            return Read(stream, clipName, full, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not load audio clip '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>A clip from the bytes of a sound file; null (logged) when they are not OGG, MP3 or WAV.</summary>
    public static AudioClip? FromBytes(byte[] data, string name = "Clip")
    {
        using var stream = new MemoryStream(data, writable: false);
        return Read(stream, name, null, data);
    }

    static AudioClip? Read(Stream stream, string name, string? path, byte[]? data)
    {
        Span<byte> head = stackalloc byte[12];
        var n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        stream.Position = 0;
        var format = Detect(head[..n]);
        try
        {
            switch (format)
            {
                case AudioFormat.Wav:
                    {
                        var (length, rate, ch) = ReadWav(stream);
                        return new AudioClip(name, AudioFormat.Wav, length, rate, ch, path, data);
                    }
                case AudioFormat.Ogg:
                    {
                        using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
                        return new AudioClip(name, AudioFormat.Ogg, reader.TotalTime.TotalSeconds, reader.SampleRate, reader.Channels, path, data);
                    }
                case AudioFormat.Mp3:
                    {
                        using var reader = new NLayer.MpegFile(stream);
                        var length = reader.Duration.TotalSeconds;
                        if (length <= 0 || reader.SampleRate <= 0) throw new InvalidDataException("no MPEG audio frames");
                        return new AudioClip(name, AudioFormat.Mp3, length, reader.SampleRate, reader.Channels, path, data);
                    }
                default:
                    Log.Error($"Audio clip '{name}' is not an OGG, MP3 or WAV file.");
                    return null;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Audio clip '{name}' cannot be read ({format}): {e.Message}");
            return null;
        }
    }

    static AudioFormat? Detect(ReadOnlySpan<byte> h)
    {
        if (h.Length >= 12 && h[..4].SequenceEqual("RIFF"u8) && h[8..12].SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (h.Length >= 4 && h[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (h.Length >= 3 && h[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        if (h.Length >= 2 && h[0] == 0xFF && (h[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        return null;
    }

    static (double length, int rate, int channels) ReadWav(Stream s)
    {
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        s.Position = 12;
        int rate = 0, channels = 0, blockAlign = 0;
        while (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || s.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16) break;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                s.Position += size - 16 + (size & 1);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (rate <= 0 || blockAlign <= 0) break;
                // a writer that streamed the file may leave the size at its maximum: use what is there
                var bytes = Math.Min(size, (uint)Math.Max(0, s.Length - s.Position));
                return ((double)(bytes / (uint)blockAlign) / rate, rate, channels);
            }
            else s.Position += size + (size & 1);
        }
        throw new InvalidDataException("no usable fmt and data chunks");
    }

    public override string ToString() => $"AudioClip '{name}' ({format}, {lengthSeconds:0.###} s)";
}
