namespace Tarnwick.Engine;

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
