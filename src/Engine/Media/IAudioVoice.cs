namespace Tarnwick.Engine;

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
