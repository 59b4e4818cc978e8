using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A player the playback controls drive: position and length, play, pause, seek.</summary>
public abstract class MediaManager : Component
{
    public virtual float CurrentTime => 0;
    public virtual float MediaLength => 0;
    public virtual bool hasClip => false;
    public virtual bool isStreamed => false;
    public virtual void Play() { }
    public virtual void Pause() { }
    public virtual void Seek(float seekValue) { }
    public virtual void Clear() { }
    public virtual bool isPlaying() => false;
    /// <summary>What the player shows, for a fullscreen copy of its controls; null for sound.</summary>
    public virtual Texture? Picture => null;
}
