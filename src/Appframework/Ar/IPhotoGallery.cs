using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The device's photo gallery: keeps a picture in a named album under a file name, never over an earlier one.</summary>
public interface IPhotoGallery
{
    /// <summary>Starts saving <paramref name="image"/>: its size and pixel buffer are taken at the call, and the caller only ever replaces that buffer, never writes into it.</summary>
    PhotoSave SaveImageToGallery(Texture2D image, string album, string fileName);
}
