namespace Tarnwick.Appframework;

/// <summary>
/// A field component that plays or loads one media file: where the file is now (a stored copy or
/// its web address), whether a copy is stored, and its size, asked of the server once.
/// </summary>
public abstract class AFMediaFieldComponent<TSettings, TContent> : AFFieldComponent<TSettings, TContent>
    where TSettings : AFGuidTypeBase.Setting, new()
    where TContent : AFGuidTypeBase.Content, new()
{
    /// <summary>Set once the content has named a file and <see cref="FinalURL"/> is known.</summary>
    [NonSerialized] public bool Resolved;
    /// <summary>The stored copy's path, or the web address while none is stored.</summary>
    [NonSerialized] public string FinalURL = "";
    [NonSerialized] public DateTime LastUpdate = DateTime.MinValue;
    [NonSerialized] public bool HasDownload;
    /// <summary>Bytes of the file on the server; -1 until known.</summary>
    [NonSerialized] public long FileSize = -1;

    public void SetFileSize(long size) => FileSize = size;

    public override void GetWebFileSize(Action<long> setSize)
    {
        ArgumentNullException.ThrowIfNull(setSize);
        if (FileSize >= 0 || !APIRuntimeManager.IsWebAddress(FinalURL))
        {
            setSize(FileSize);
            return;
        }
        StartRoutine(APIRuntimeManager.Instance.GetWebFileSize(FinalURL, size =>
        {
            FileSize = size;
            setSize(size);
        }));
    }
}
