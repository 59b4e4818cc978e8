namespace Tarnwick.Engine;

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
