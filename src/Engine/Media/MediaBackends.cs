namespace Tarnwick.Engine;

/// <summary>Plays audio clips and a video's sound track; the window host installs one with a real device.</summary>
public interface IAudioBackend
{
    string Name { get; }

    /// <summary>A voice for one clip; never null (a backend that cannot play it answers a silent voice).</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>An output for raw 16-bit PCM (a video's sound track), or null when nothing can be heard.</summary>
    IPcmOutput? OpenPcm(int sampleRate, int channels);
}

/// <summary>One clip being played. Driven from the main thread, once a frame, by its <see cref="AudioSource"/>.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Pause();
    void Stop();
    void Seek(double seconds);
    double Position { get; }
    bool IsPlaying { get; }
    bool Loop { get; set; }
    float Volume { get; set; }

    /// <summary>Advances playback; answers true on the frame the clip ran out (never while looping).</summary>
    bool Update(double deltaSeconds);
}

/// <summary>Interleaved 16-bit samples pushed from the main thread; the device pulls them at its own pace.</summary>
public interface IPcmOutput : IDisposable
{
    /// <summary>How many sample frames it takes now (0 while its buffers are full).</summary>
    int FramesWanted { get; }
    void Write(ReadOnlySpan<short> interleaved);
    void Play();
    void Pause();
    /// <summary>Drops what is queued (after a seek).</summary>
    void Clear();
    float Volume { get; set; }
}

/// <summary>Opens videos; the frames land in a texture the UI shows.</summary>
public interface IVideoBackend
{
    string Name { get; }

    /// <summary>Starts opening <paramref name="source"/> (a file path or an http(s) address); errors arrive on the stream.</summary>
    IVideoStream Open(string source, IAudioBackend audio);
}

public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAlpha, bool HasAudio, string Codec)
{
    public long FrameCount => Duration > 0 && FrameRate > 0 ? (long)Math.Round(Duration * FrameRate) : 0;
}

/// <summary>One opened video, driven once a frame from the main thread by its <see cref="VideoPlayer"/>.</summary>
public interface IVideoStream : IDisposable
{
    /// <summary>Known once the stream is open; null before and after a failure.</summary>
    VideoInfo? Info { get; }
    /// <summary>Set once when the stream fails (the player reports it once).</summary>
    string? Error { get; }
    double Position { get; }
    bool IsPlaying { get; }
    void Play();
    void Pause();
    void Seek(double seconds);
    float Volume { get; set; }

    /// <summary>
    /// Advances the clock by <paramref name="deltaSeconds"/> while playing and copies the frame due
    /// into <paramref name="target"/> (made or resized to the video's size). Answers true on the
    /// frame the video ran out.
    /// </summary>
    bool Update(double deltaSeconds, ref Texture2D? target);
}

/// <summary>The installed media backends. Hosts set them; without a host, audio runs silently on the clock.</summary>
public static class MediaBackends
{
    static IAudioBackend audio = ClockAudioBackend.Instance;
    static IVideoBackend video = new FfmpegVideoBackend();

    public static IAudioBackend Audio
    {
        get => Volatile.Read(ref audio);
        set => Volatile.Write(ref audio, value ?? ClockAudioBackend.Instance);
    }

    public static IVideoBackend Video
    {
        get => Volatile.Read(ref video);
        set => Volatile.Write(ref video, value ?? new FfmpegVideoBackend());
    }
}

/// <summary>
/// No sound device: clips play silently on the engine clock, so positions, durations and end
/// events behave as with sound (and a stepped test clock makes a long clip cost nothing).
/// </summary>
public sealed class ClockAudioBackend : IAudioBackend
{
    public static readonly ClockAudioBackend Instance = new();

    public const string NoDeviceWarning = "No audio device: sound plays silently on the clock.";

    static int warned;

    static ClockAudioBackend() => Runtime.RegisterReset(() => warned = 0);

    public string Name => "silent (clock)";

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (Interlocked.Exchange(ref warned, 1) == 0) Log.Warning(NoDeviceWarning);
        return new ClockVoice(clip.lengthSeconds);
    }

    public IPcmOutput? OpenPcm(int sampleRate, int channels) => null;

    internal sealed class ClockVoice(double length) : IAudioVoice
    {
        public double Position { get; private set; }
        public bool IsPlaying { get; private set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;

        public void Play()
        {
            if (Position >= length) Position = 0;
            IsPlaying = true;
        }

        public void Pause() => IsPlaying = false;

        public void Stop()
        {
            IsPlaying = false;
            Position = 0;
        }

        public void Seek(double seconds) => Position = Math.Clamp(seconds, 0, length);

        public bool Update(double deltaSeconds)
        {
            if (!IsPlaying) return false;
            Position += Math.Max(0, deltaSeconds);
            if (Position < length) return false;
            if (Loop && length > 0)
            {
                Position %= length;
                return false;
            }
            Position = length;
            IsPlaying = false;
            return true;
        }

        public void Dispose() => IsPlaying = false;
    }
}
