namespace Tarnwick.Engine;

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
