namespace Tarnwick.Engine;

/// <summary>Opens videos; the frames land in a texture the UI shows.</summary>
public interface IVideoBackend
{
    string Name { get; }

    /// <summary>Starts opening <paramref name="source"/> (a file path or an http(s) address); errors arrive on the stream.</summary>
    IVideoStream Open(string source, IAudioBackend audio);
}
