namespace Tarnwick.Engine;

/// <summary>Where compass headings come from; called on the main thread, <see cref="Tick"/> once a frame.</summary>
public interface ICompassSource
{
    /// <summary>Degrees clockwise from true north.</summary>
    float Heading { get; }

    void Tick();
}
