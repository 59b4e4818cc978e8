using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>
/// Saves photos as JPEG into an album folder under the pictures folder. Encoding and writing run
/// off the frame loop; each file is written under a temporary name and renamed to the first free
/// name ("Name.jpg", "Name (2).jpg", ...), so no photo ever replaces another.
/// </summary>
public sealed class DesktopGallery(Func<string> picturesFolder) : IPhotoGallery
{
    public const int JpegQuality = 90;

    public DesktopGallery() : this(PicturesFolder.Find) { }

    public PhotoSave SaveImageToGallery(Texture2D image, string album, string fileName)
    {
        var save = new PhotoSave();
        int width = image.width, height = image.height;
        var pixels = image.Pixels;
        string folder;
        try
        {
            folder = Path.Combine(picturesFolder(), SafeName(album));
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Log.Error("Photo not saved: " + e.Message);
            save.Finish(false, null);
            return save;
        }
        var name = SafeName(fileName);
        _ = Task.Run(() =>
        {
            try
            {
                save.Finish(true, Write(folder, name, file => ImageEncoder.WriteJpg(width, height, pixels, file, JpegQuality)));
            }
            catch (Exception e)
            {
                // whatever went wrong, the photo's routine must hear an answer
                Log.Error("Photo not saved in " + folder + ": " + e.Message);
                save.Finish(false, null);
            }
        });
        return save;
    }

    /// <summary>Writes the bytes whole, then takes the first free numbered name.</summary>
    public static string Write(string folder, string fileName, byte[] bytes) => Write(folder, fileName, file => file.Write(bytes));

    /// <summary>Writes the file whole through <paramref name="body"/>, then takes the first free numbered name.</summary>
    public static string Write(string folder, string fileName, Action<Stream> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            using var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
            body(file);
        }
        catch
        {
            // a photo that could not be written whole leaves nothing behind
            File.Delete(temp);
            throw;
        }
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var ext = Path.GetExtension(fileName);
        for (var n = 1; ; n++)
        {
            var target = Path.Combine(folder, n == 1 ? fileName : $"{stem} ({n}){ext}");
            try
            {
                // creating the name exclusively claims it, so two saves at once never pick the same one;
                // the whole photo then replaces the empty claim in one rename
                new FileStream(target, FileMode.CreateNew, FileAccess.Write).Dispose();
            }
            catch (IOException) when (File.Exists(target))
            {
                continue;
            }
            File.Move(temp, target, overwrite: true);
            return target;
        }
    }

    /// <summary>A product name becomes one folder or file name: no separators, no climbing out.</summary>
    static string SafeName(string name)
    {
        var cleaned = string.Concat(name.Select(c => c is '/' or '\\' or '\0' ? '_' : c)).Trim();
        if (cleaned is "" or "." or "..") throw new ArgumentException($"'{name}' cannot name a folder or file.");
        return cleaned;
    }
}
