using System.Runtime.CompilerServices;

namespace Tarnwick.Appframework;

/// <summary>The pre-download batch an entry of the all-files list belongs to, kept by the downloads beside the entry (in memory only; the server never sends it).</summary>
public static class DownloadBatches
{
    static readonly ConditionalWeakTable<APIRuntimeManager.Download, PreDownloaderCheck.Batch> batches = new();

    extension(APIRuntimeManager.Download download)
    {
        /// <summary>The batch that needs this file downloaded; null when none does.</summary>
        public PreDownloaderCheck.Batch? Batch
        {
            get => batches.TryGetValue(download, out var batch) ? batch : null;
            set
            {
                if (value is null) batches.Remove(download);
                else batches.AddOrUpdate(download, value);
            }
        }
    }
}
