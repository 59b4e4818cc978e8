using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>Finds the pictures of a reference library in a camera frame.</summary>
public interface IImageFinder : IDisposable
{
    /// <summary>"feature matching" or "world poses"; told once in the log when the session starts tracking.</summary>
    string method { get; }
    void SetLibrary(ArReferenceImageLibrary? library);
    /// <summary>The library pictures seen in <paramref name="frame"/> (grey, the camera model's size) from <paramref name="cameraPose"/>.</summary>
    IReadOnlyList<ImageSighting> Find(byte[] frame, ArPose cameraPose);
}
