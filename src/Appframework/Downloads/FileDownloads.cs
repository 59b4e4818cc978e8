/*
 * Forwards download calls made on an APIRuntimeManager to the FileDownloader that belongs to that
 * object, so callers need to hold only the runtime. Downloader finds or builds the instance in a
 * weak table, and the other instance members pass their arguments on to it unchanged. The start
 * delay and the parallel count are therefore kept per runtime object. Address escaping is static
 * and needs no runtime.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The file downloader's operations under the content runtime's names, so callers keep asking the
/// runtime singleton for a download. Each runtime object has one downloader of its own.
/// </summary>
public static class FileDownloads
{
    /// <summary>
    /// Keys are held weakly: an entry does not keep its runtime alive, even though the downloader
    /// refers back to it, so both can be collected together.
    /// </summary>
    static readonly ConditionalWeakTable<APIRuntimeManager, FileDownloader> downloaders = new();

    extension(APIRuntimeManager runtime)
    {
        // The first read for a runtime creates its downloader and later reads return the same one,
        // which is why a setting written through one call is seen by the next.
        public FileDownloader Downloader => downloaders.GetValue(runtime, r => new FileDownloader(r));

        /// <inheritdoc cref="FileDownloader.ListDownloadStartDelay"/>
        public float ListDownloadStartDelay
        {
            get => runtime.Downloader.ListDownloadStartDelay;
            set => runtime.Downloader.ListDownloadStartDelay = value;
        }

        /// <inheritdoc cref="FileDownloader.ListDownloadParallel"/>
        public int ListDownloadParallel
        {
            get => runtime.Downloader.ListDownloadParallel;
            set => runtime.Downloader.ListDownloadParallel = value;
        }

        /// <inheritdoc cref="FileDownloader.LoadImage"/>
        public bool LoadImage(string url, DateTime lastUpdate, ContentStorageMethod method, Action<Texture2D?> onLoaded) =>
            runtime.Downloader.LoadImage(url, lastUpdate, method, onLoaded);

        /// <inheritdoc cref="FileDownloader.LoadData"/>
        public void LoadData(string url, DateTime lastUpdate, ContentStorageMethod method, ContentStorageType type, Action<byte[]> onLoaded, Action onError, Func<bool>? cancelCheck) =>
            runtime.Downloader.LoadData(url, lastUpdate, method, type, onLoaded, onError, cancelCheck);

        /// <inheritdoc cref="FileDownloader.GetWebFileSize"/>
        public IEnumerator GetWebFileSize(string url, Action<long> setSize) => runtime.Downloader.GetWebFileSize(url, setSize);

        /// <inheritdoc cref="FileDownloader.DownloadFileRoutine"/>
        public IEnumerator DownloadFileRoutine(IReadOnlyList<APIRuntimeManager.Download> list, Action<float>? onProgress, Action<int, int, string>? onFile, Action? onComplete, Action<string>? onFail) =>
            runtime.Downloader.DownloadFileRoutine(list, onProgress, onFile, onComplete, onFail);

        /// <inheritdoc cref="FileDownloader.SimpleDownload"/>
        public void SimpleDownload(string url, ContentStorageMethod method, ContentStorageType type, Action<float>? onProgress, Action? onComplete, Action<string>? onFail) =>
            runtime.Downloader.SimpleDownload(url, method, type, onProgress, onComplete, onFail);

        // Unlike SimpleDownload, this checks neither Busy nor that url is a web address; that is
        // left to the caller. Nothing runs until the returned routine is advanced.
        public IEnumerator SimpleDownloadRoutine(string url, ContentStorageMethod method, ContentStorageType type, Action<float>? onProgress, Action? onComplete, Action<string>? onFail) =>
            runtime.Downloader.SimpleDownloadRoutine(url, method, type, onProgress, onComplete, onFail);
    }

    extension(APIRuntimeManager)
    {
        /// <inheritdoc cref="FileDownloader.SortOutUnfriendlyFilename"/>
        public static string SortOutUnfriendlyFilename(string url) => FileDownloader.SortOutUnfriendlyFilename(url);
    }
}
