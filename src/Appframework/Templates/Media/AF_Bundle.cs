/*
 * Turns a record's bundle content into a location, and that location into a loaded model.
 * RuntimeSetTemplateContent picks the address for the platform and hands it to AnalyseBundleURL,
 * which sets FinalURL, HasDownload and Resolved; LoadBundle reads those three and fails unless
 * they describe a stored file. Settings need to arrive before content, because the storage method
 * takes part in resolving the address.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// An asset bundle holding an entity model, resolved for this platform and engine version to a
/// stored copy or the server address, and loaded from the stored file on request.
/// </summary>
public class AF_Bundle : AFMediaFieldComponent<AF_Bundle.BundleSettings, AF_Bundle.BundleContent>
{
    /// <summary>The bundle of the last successful load.</summary>
    [NonSerialized] public AssetBundle? LoadedBundle;

    [Serializable]
    public class BundleSettings : Setting
    {
        public ContentStorageType type = ContentStorageType.bundle;
        public ContentStorageMethod Storage = ContentStorageMethod.StoreCache;
        public string? BackEndDescription;
        public bool Nullable;
    }

    [Serializable]
    public class BundleContent : Content
    {
        public string?[]? IosURL;
        public string?[]? AndroidURL;
        public DateTime IosLastUpdate = DateTime.MinValue;
        public DateTime AndroidLastUpdate = DateTime.MinValue;
        public bool Preinstantiate;
    }

    public override void RuntimeSetTemplateSettings(string? json)
    {
        // An unreadable payload keeps the current method. FinalURL is not worked out again here,
        // so a new method counts from the next content call.
        if (TryReadPayload<BundleSettings>(json, out var s)) settings.Storage = s.Storage;
    }

    public override void RuntimeSetTemplateContent(string? json)
    {
        if (TryReadPayload<BundleContent>(json, out var c)) content = c;
        var ios = AppPlatform.Current.TestIOSBundles;
        var urls = ios ? content.IosURL : content.AndroidURL;
        // Without a matching entry the date stays at MinValue and the address null;
        // AnalyseBundleURL then receives an empty string and returns early, so a bundle resolved
        // before stays in force.
        var date = DateTime.MinValue;
        string? address = null;
        if (urls is { Length: > 0 })
        {
            address = PickLanguage(urls, APIWorkspace.BundleEngineVersionIndx);
            if (address is not null) date = ios ? content.IosLastUpdate : content.AndroidLastUpdate;
        }
        AnalyseBundleURL(address ?? "", date);
    }

    public void AnalyseBundleURL(string bundleurl, DateTime lastupdate)
    {
        ArgumentNullException.ThrowIfNull(bundleurl);
        if (bundleurl.Trim().Length == 0) return;
        var address = APIWorkspace.URLPostFix(bundleurl.Trim());
        LastUpdate = lastupdate;
        FinalURL = APIRuntimeManager.ResolveLocalOrWebUrl(address, LastUpdate, ContentStorageType.bundle, settings.Storage);
        if (APIRuntimeManager.IsWebAddress(FinalURL))
        {
            HasDownload = false;
            // The size arrives later through SetFileSize; until then FileSize keeps its previous
            // value.
            StartRoutine(APIRuntimeManager.Instance.GetWebFileSize(FinalURL, SetFileSize));
        }
        else
        {
            HasDownload = true;
        }
        Resolved = true;
    }

    /// <summary>Routine: loads the stored bundle and its first asset as a scene-object template.</summary>
    public IEnumerator LoadBundle(Action DownloadFail, Action<SceneObject> DownloadSuccess)
    {
        // As this is an iterator, these checks run on the first step of the routine, not when
        // LoadBundle is called.
        ArgumentNullException.ThrowIfNull(DownloadFail);
        ArgumentNullException.ThrowIfNull(DownloadSuccess);
        while (AppPlatform.Current.HoldBundleLoads?.Invoke() == true) yield return null;
        // Checked after the wait above, so content that arrived meanwhile counts. A bundle still
        // at its web address fails here, since this routine downloads nothing.
        if (string.IsNullOrEmpty(FinalURL) || !Resolved || !HasDownload)
        {
            DownloadFail();
            yield break;
        }
        if (FinalURL.StartsWith("file://", StringComparison.Ordinal)) FinalURL = FinalURL["file://".Length..];
        var request = AssetBundle.LoadFromFileAsync(FinalURL);
        yield return request;
        if (request.assetBundle is not { } bundle)
        {
            Log.Info("Failed to load AssetBundle::" + FinalURL);
            DownloadFail();
            yield break;
        }
        // Only the first listed asset is used, and it must be a SceneObject; anything else ends in
        // DownloadFail.
        var names = bundle.GetAllAssetNames();
        if (names.Length == 0)
        {
            DownloadFail();
            yield break;
        }
        var asset = bundle.LoadAssetAsync(names[0]);
        yield return asset;
        if (asset.asset is not SceneObject model)
        {
            DownloadFail();
            yield break;
        }
        // Set before both callbacks, so their code can already read the new bundle here.
        LoadedBundle = bundle;
        AppPlatform.Current.BundleLoaded?.Invoke(bundle);
        DownloadSuccess(model);
    }
}
