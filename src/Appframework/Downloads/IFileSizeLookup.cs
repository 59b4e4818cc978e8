namespace Tarnwick.Appframework;

/// <summary>What the pre-downloader knows of remote sizes from the server's all-files list.</summary>
public interface IFileSizeLookup
{
    /// <summary>Size in bytes of the file of that name in the all-files list; below 0 when it is not listed.</summary>
    long FindFileSize(string fileName);
}
