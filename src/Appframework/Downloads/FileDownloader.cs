using System.Collections;
using System.Globalization;
using System.Text;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The file downloader: images for display, data for callers, remote sizes, and downloads to disk
/// of one file or a list with progress. Everything runs as routines on the content runtime's
/// object, whose busy and cancel flags and byte counts it keeps, and reports through callbacks;
/// stored copies are chosen and written by the content store's rules. Callers reach it through
/// the runtime's own names (<see cref="FileDownloads"/>).
/// </summary>
public sealed class FileDownloader(APIRuntimeManager runtime)
{
    public const string CancelledDownload = "Cancelled Download";
    public const string OneFileFailedHeading = "<b>An issue downloading the content:-</b><br> ";
    public const string SomeFilesFailedHeading = "<b>One or more files failed to download:-</b><br> ";

    /// <summary>Seconds the list download waits before it starts, so the progress screen is in view.</summary>
    public float ListDownloadStartDelay = 2f;

    /// <summary>
    /// Loads an image for display: a current stored copy, else the web (stored after a good
    /// decode). <paramref name="onLoaded"/> gets the image, or null on any failure; it is never
    /// called for an address without a file extension (or refused), and then the answer is false.
    /// </summary>
    public bool LoadImage(string url, DateTime lastUpdate, ContentStorageMethod method, Action<Texture2D?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var save = true;
        var address = DisplayAddress(url, lastUpdate, method, ContentStorageType.image, ref save);
        if (address is null) return false;
        // Many cards show the same few pictures: one request and one decoded image serve them all.
        var key = address + "|" + lastUpdate.Ticks.ToString(CultureInfo.InvariantCulture);
        if (SharedImages.TryGet(key, out var shared))
        {
            onLoaded(shared);
            return true;
        }
        if (SharedImages.Join(key, onLoaded)) runtime.StartRoutine(ImageWebRequest(address, save, method, texture => SharedImages.Complete(key, texture)));
        return true;
    }

    IEnumerator ImageWebRequest(string address, bool save, ContentStorageMethod method, Action<Texture2D?> onLoaded)
    {
        using var request = WebRequest.Get(address).Send();
        yield return request;
        Texture2D? result = null;
        if (request.result != WebRequestResult.Success)
        {
            Log.Error(request.error + " : URL: " + address);
        }
        else
        {
            result = Texture2D.FromBytes(request.bytes, Path.GetFileNameWithoutExtension(APIRuntimeManager.StoredFileName(address) ?? ""));
            if (result is null)
            {
                Log.Error("Image Missing returned (White With Red ?) url: " + address);
            }
            else if (save)
            {
                Log.Info("SAVING");
                TrySave(address, request.bytes, method, ContentStorageType.image);
            }
        }
        onLoaded(result);
    }

    /// <summary>
    /// Loads a file's bytes: a current stored copy, else the web (stored when fetched). Calls
    /// <paramref name="onLoaded"/> or <paramref name="onError"/>, or nothing once
    /// <paramref name="cancelCheck"/> answers true.
    /// </summary>
    public void LoadData(string url, DateTime lastUpdate, ContentStorageMethod method, ContentStorageType type, Action<byte[]> onLoaded, Action onError, Func<bool>? cancelCheck)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(onLoaded);
        ArgumentNullException.ThrowIfNull(onError);
        var save = true;
        var address = DisplayAddress(url, lastUpdate, method, type, ref save);
        if (address is null) return;
        runtime.StartRoutine(LoadDataCo(address, save, method, type, onLoaded, onError, cancelCheck ?? (() => false)));
    }

    IEnumerator LoadDataCo(string address, bool save, ContentStorageMethod method, ContentStorageType type, Action<byte[]> onLoaded, Action onError, Func<bool> cancelCheck)
    {
        using var request = WebRequest.Get(address).Send();
        while (!request.isDone && !cancelCheck()) yield return null;
        if (cancelCheck()) yield break;
        if (request.result != WebRequestResult.Success)
        {
            Log.Error("There was an error downloading the file: " + request.error);
            onError();
            yield break;
        }
        var body = request.bytes;
        if (save) TrySave(address, body, method, type);
        onLoaded(body);
    }

    /// <summary>
    /// Steps 1–3 of the display fetches: the stored copy or the web address, as a file:// address
    /// for a stored copy; null when the address names no file (no extension).
    /// </summary>
    static string? DisplayAddress(string url, DateTime lastUpdate, ContentStorageMethod method, ContentStorageType type, ref bool save)
    {
        var address = APIRuntimeManager.SolveWebLocalContentPath(url, lastUpdate, method, type, ref save);
        if (!APIRuntimeManager.IsWebAddress(address)) address = FileAddress(address);
        return HasFileExtension(address) ? address : null;
    }

    static string FileAddress(string path)
    {
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return path;
        // Built by Uri so a stored name with '#', '%' or spaces still names the same file.
        return Path.IsPathRooted(path) ? new Uri(path).AbsoluteUri : "file://" + path;
    }

    internal static bool HasFileExtension(string address)
    {
        var lower = address.ToLowerInvariant();
        var path = Uri.TryCreate(lower, UriKind.Absolute, out var uri) ? uri.AbsolutePath : APIRuntimeManager.CutQuery(lower);
        var slash = path.LastIndexOf('/');
        var last = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = last.LastIndexOf('.');
        return dot >= 0 && dot < last.Length - 1;
    }

    static void TrySave(string address, byte[] bytes, ContentStorageMethod method, ContentStorageType type)
    {
        try
        {
            APIRuntimeManager.SaveLocalStorage(address, bytes, method, type);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not store " + address + ": " + e.Message);
        }
    }

    /// <summary>
    /// Routine: the size of a remote file — from the pre-downloader's all-files list when it names
    /// the file, else by a HEAD request; −1 when it cannot be learnt.
    /// </summary>
    public IEnumerator GetWebFileSize(string url, Action<long> setSize)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(setSize);
        var name = APIRuntimeManager.StoredFileName(url) ?? "";
        if (APIRuntimeManager.AppManager?.PreDownloader is IFileSizeLookup sizes && name.Length > 0)
        {
            var listed = sizes.FindFileSize(name);
            Log.Info("Got++: " + listed);
            if (listed >= 0)
            {
                setSize(listed);
                yield break;
            }
        }
        using var request = WebRequest.Head(SortOutUnfriendlyFilename(url)).Send();
        yield return request;
        if (request.result != WebRequestResult.Success)
        {
            setSize(-1);
            yield break;
        }
        var header = request.GetResponseHeader("Content-Length");
        setSize(long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var length) ? length : 0);
    }

    /// <summary>Transfers of a list download that run at once.</summary>
    public int ListDownloadParallel = 3;

    // How far past the file in turn the list download requests files; they wait for a place in
    // the gate. Files are finished in list order, several in one frame when they are already done.
    const int ListLookAhead = 16;

    /// <summary>
    /// Routine: downloads a list of files into their stored places, skipping current stored
    /// copies, with overall progress by declared sizes. A failed file does not stop the list; the
    /// last failure is reported at the end. Cancel stops it and leaves only whole files.
    /// </summary>
    public IEnumerator DownloadFileRoutine(IReadOnlyList<APIRuntimeManager.Download> list, Action<float>? onProgress, Action<int, int, string>? onFile, Action? onComplete, Action<string>? onFail)
    {
        ArgumentNullException.ThrowIfNull(list);
        runtime.Busy = true;
        runtime.CancelDownload = false;
        var errorText = "";
        runtime.totbytes = 0;
        runtime.bytesloaded = 0;
        long doneBytes = 0;
        var ahead = new ListFetches(list, Math.Max(1, ListDownloadParallel));
        try
        {
            if (ListDownloadStartDelay > 0) yield return new WaitForSeconds(ListDownloadStartDelay);
            foreach (var d in list) runtime.totbytes += d?.Size ?? 0;
            var single = list.Count == 1;
            for (var i = 0; i < list.Count; i++)
            {
                if (runtime.CancelDownload)
                {
                    onFail?.Invoke(CancelledDownload);
                    break;
                }
                var entry = list[i];
                if (entry?.Url is not { Length: > 0 } url) continue;
                var fetch = ahead.Take(i);
                string address, target;
                if (fetch is not null)
                {
                    (address, target) = (fetch.Address, fetch.Target);
                }
                else
                {
                    address = APIRuntimeManager.ResolveLocalOrWebUrl(url, entry.LastUpdate, entry.ContentType, entry.ContentMethod);
                    if (!APIRuntimeManager.IsWebAddress(address))
                    {
                        Log.Info("Skipping " + address + " has Local!");
                        // already on the device: its bytes count as loaded, so a retry's bytes reach the total
                        doneBytes += entry.Size;
                        runtime.bytesloaded = doneBytes;
                        continue;
                    }
                    var path = APIRuntimeManager.GetLocalContentPath(address, entry.ContentMethod, entry.ContentType);
                    if (path is null || path == address)
                    {
                        // No safe name, or a streamed file that is never stored.
                        var why = path is null ? "no safe file name in " + address : address + " is streamed, not stored";
                        Log.Error("There was an error downloading the file: " + why);
                        errorText = AddError(errorText, single, why);
                        continue;
                    }
                    target = path;
                }
                onFile?.Invoke(i + 1, list.Count, address);
                using var request = fetch?.Request ?? ahead.Send(address, target, entry.ContentType);
                ahead.SendAfter(i);
                while (!request.isDone && !runtime.CancelDownload)
                {
                    float fraction;
                    if (single)
                    {
                        runtime.totbytes = entry.Size;
                        runtime.bytesloaded = (long)(request.downloadProgress * entry.Size);
                        fraction = request.downloadProgress;
                    }
                    else
                    {
                        runtime.bytesloaded = doneBytes + (long)(request.downloadProgress * entry.Size);
                        fraction = runtime.totbytes > 0 ? runtime.bytesloaded / (float)runtime.totbytes : 0f;
                    }
                    onProgress?.Invoke(fraction);
                    yield return null;
                }
                if (single) runtime.bytesloaded = entry.Size;
                else runtime.bytesloaded = doneBytes += entry.Size;
                if (runtime.CancelDownload)
                {
                    onFail?.Invoke(CancelledDownload);
                    request.Abort();
                    break;
                }
                if (request.result != WebRequestResult.Success)
                {
                    Log.Error("There was an error downloading the file: " + request.error);
                    errorText = AddError(errorText, single, request.error + " (" + (APIRuntimeManager.StoredFileName(address) ?? address) + ")");
                    continue;
                }
                Log.Info("Download successfully saved to: " + target);
            }
            if (!runtime.CancelDownload)
            {
                // Every file has had its turn, failed ones too: the bar is full either way.
                onProgress?.Invoke(1f);
                if (errorText.Length == 0)
                {
                    onFile?.Invoke(list.Count, list.Count, "Complete");
                    onComplete?.Invoke();
                }
                else
                {
                    onFail?.Invoke(errorText);
                }
            }
        }
        finally
        {
            // Requests sent ahead that never had their turn: those still running are aborted and
            // leave no partial file; those already done are whole and stay stored.
            ahead.AbortAll();
            runtime.CancelDownload = false;
            runtime.Busy = false;
        }
    }

    /// <summary>
    /// The requests of a list download sent before their turn, so the next file is on its way
    /// while the frame loop finishes the current one.
    /// </summary>
    sealed class ListFetches(IReadOnlyList<APIRuntimeManager.Download> list, int parallel)
    {
        public sealed record Fetch(string Address, string Target, WebRequest Request);

        readonly WebRequestGate gate = new(parallel);
        readonly Dictionary<int, Fetch> sent = new();
        // Stored places already asked for in this run: a second entry for the same file waits for
        // its turn, when the first one's copy decides whether it is skipped.
        readonly HashSet<string> targets = new(StringComparer.Ordinal);
        int looked;

        public Fetch? Take(int i)
        {
            if (looked <= i) looked = i + 1;
            return sent.Remove(i, out var fetch) ? fetch : null;
        }

        public WebRequest Send(string address, string target, ContentStorageType type)
        {
            targets.Add(target);
            APIRuntimeManager.CheckGenLocalDirectories(type);
            return WebRequest.Get(address).DownloadToFile(target).Through(gate).Send();
        }

        /// <summary>Requests the web files of the entries after <paramref name="i"/>, up to the look-ahead.</summary>
        public void SendAfter(int i)
        {
            for (; looked < list.Count && looked <= i + ListLookAhead; looked++)
            {
                var entry = list[looked];
                if (entry?.Url is not { Length: > 0 } url) continue;
                var address = APIRuntimeManager.ResolveLocalOrWebUrl(url, entry.LastUpdate, entry.ContentType, entry.ContentMethod);
                if (!APIRuntimeManager.IsWebAddress(address)) continue;
                var target = APIRuntimeManager.GetLocalContentPath(address, entry.ContentMethod, entry.ContentType);
                // Skips and refusals are logged in their turn, as they come.
                if (target is null || target == address || targets.Contains(target)) continue;
                sent[looked] = new Fetch(address, target, Send(address, target, entry.ContentType));
            }
        }

        public void AbortAll()
        {
            foreach (var fetch in sent.Values) fetch.Request.Dispose();
            sent.Clear();
        }
    }

    /// <summary>The summary names every failed file, not only the last, under one heading.</summary>
    static string AddError(string errorText, bool single, string error) =>
        errorText.Length == 0 ? (single ? OneFileFailedHeading : SomeFilesFailedHeading) + error : errorText + "<br> " + error;

    /// <summary>Starts downloading one web file into its stored place, unless a download is already running.</summary>
    public void SimpleDownload(string url, ContentStorageMethod method, ContentStorageType type, Action<float>? onProgress, Action? onComplete, Action<string>? onFail)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (runtime.Busy) return;
        if (!APIRuntimeManager.IsWebAddress(url))
        {
            Log.Warning("simple downloader need a web address not local file ref!!");
            return;
        }
        runtime.StartRoutine(SimpleDownloadRoutine(url, method, type, onProgress, onComplete, onFail));
    }

    public IEnumerator SimpleDownloadRoutine(string url, ContentStorageMethod method, ContentStorageType type, Action<float>? onProgress, Action? onComplete, Action<string>? onFail)
    {
        runtime.CancelDownload = false;
        runtime.Busy = true;
        WebRequest? request = null;
        try
        {
            var target = APIRuntimeManager.GetLocalContentPath(url, method, type);
            if (target is null || target == url)
            {
                var why = target is null ? "no safe file name in " + url : url + " is streamed, not stored";
                Log.Warning("There was an error downloading the file: " + why);
                onFail?.Invoke(why);
                yield break;
            }
            APIRuntimeManager.CheckGenLocalDirectories(type);
            request = WebRequest.Get(url).DownloadToFile(target).Send();
            while (!request.isDone && !runtime.CancelDownload)
            {
                onProgress?.Invoke(request.downloadProgress);
                yield return null;
            }
            if (!runtime.CancelDownload)
            {
                if (request.result != WebRequestResult.Success)
                {
                    Log.Warning("There was an error downloading the file: " + request.error);
                    onFail?.Invoke(request.error ?? "");
                }
                else
                {
                    Log.Info("Download successfully saved to: " + target);
                    onComplete?.Invoke();
                }
            }
        }
        finally
        {
            runtime.CancelDownload = false;
            runtime.Busy = false;
            // Aborts a transfer still running; its partial file goes with it.
            request?.Dispose();
        }
    }

    /// <summary>
    /// Percent-escapes an absolute http or https address: spaces and other characters an address
    /// may not hold. Escapes already present are kept, so an escaped address comes back unchanged.
    /// Any other text is returned as it is.
    /// </summary>
    public static string SortOutUnfriendlyFilename(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return url;
        StringBuilder? sb = null;
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < url.Length; i++)
        {
            var c = url[i];
            if (IsAllowedInAddress(c) || (c == '%' && i + 2 < url.Length && Uri.IsHexDigit(url[i + 1]) && Uri.IsHexDigit(url[i + 2])))
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(url, 0, i, url.Length + 16);
            var length = char.IsHighSurrogate(c) && i + 1 < url.Length && char.IsLowSurrogate(url[i + 1]) ? 2 : 1;
            var count = Encoding.UTF8.GetBytes(url.AsSpan(i, length), utf8);
            for (var k = 0; k < count; k++) sb.Append('%').Append(utf8[k].ToString("X2", CultureInfo.InvariantCulture));
            i += length - 1;
        }
        return sb?.ToString() ?? url;
    }

    // Unreserved and reserved characters of an address; everything else is escaped.
    static bool IsAllowedInAddress(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
        || "-._~:/?#[]@!$&'()*+,;=".Contains(c);
}
