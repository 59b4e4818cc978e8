using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The device's way of handing a picture on (a share sheet on a phone).</summary>
public interface IPhotoShareSheet
{
    /// <summary>Starts sharing <paramref name="image"/> as a file named <paramref name="fileName"/>; at most one runs at a time.</summary>
    PhotoShare Share(Texture2D image, string fileName);
}
