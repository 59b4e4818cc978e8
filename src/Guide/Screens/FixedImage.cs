/*
 * Shows one manifest picture in an Image, in the current language. Awake hides the image and
 * registers with the manifest; UpdateComponent and language changes both lead to ApplyLanguage,
 * which reads the address from the content JSON and starts Load when that address is new. Load
 * runs as a routine, takes the bytes from the web or from a stored file, and reveals the image
 * only once they decode. Failed reads, fetches and decodes are logged and end the routine with the
 * image as it was.
 */
using System.Text.Json;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// A picture on a fixed screen, named by GUID in the manifest: a current stored copy is shown at
/// once; otherwise it is fetched, stored in the cache folder and shown. Until then (or offline
/// with no copy) the image stays hidden.
/// </summary>
public sealed class FixedImage : AFGuidTypeBase, ILanguageAware
{
    public string Guid = "";
    public Image? image;
    /// <summary>
    /// Address last handed to Load. It is set before loading begins, so a repeated update or a
    /// switch between languages sharing one address starts no second load.
    /// </summary>
    string? shownUrl;

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        if (image is not null) image.rendererAlpha = 0f;
        if (APIWorkspace.Manifest is { } manifest && manifest.CheckInComponent(this)) UpdateComponent();
    }

    public override void UpdateComponent() => ApplyLanguage();

    public void ApplyLanguage()
    {
        var content = APIWorkspace.Manifest?.RuntimeGetContent(Guid);
        if (string.IsNullOrWhiteSpace(content)) return;
        string? url;
        // Stays at MinValue when LastUpdate is missing, not a string or unparsable.
        DateTime lastUpdate = DateTime.MinValue;
        try
        {
            using var doc = JsonDocument.Parse(content);
            // Falls back to the first non-empty entry: with ["", "b"] and language 0 the result is
            // "b".
            url = FixedText.PickLanguage(doc.RootElement, "URL", APIWorkspace.LanguageIndx);
            if (doc.RootElement.TryGetProperty("LastUpdate", out var lu) && lu.ValueKind == JsonValueKind.String)
                DateTime.TryParse(lu.GetString(), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out lastUpdate);
        }
        catch (JsonException e)
        {
            Log.Warning("Image content is not a JSON object: " + e.Message);
            return;
        }
        if (url is null || url == shownUrl) return;
        shownUrl = url;
        StartRoutine(Load(url, lastUpdate));
    }

    System.Collections.IEnumerator Load(string url, DateTime lastUpdate)
    {
        var save = true;
        // The result is either a web address or a local file path, told apart below by its prefix;
        // the call may also change save, which decides whether fetched bytes are stored.
        var source = APIRuntimeManager.SolveWebLocalContentPath(url, lastUpdate, ContentStorageMethod.StoreCache, ContentStorageType.image, ref save);
        if (source.Length == 0) yield break; // refused, and logged
        Texture2D? texture;
        if (source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (AppPlatform.Current.Network() == NetworkReachability.NotReachable) yield break;
            using var request = WebRequest.Get(source);
            yield return request.Send();
            if (request.result != WebRequestResult.Success)
            {
                Log.Warning("Picture " + source + " could not be fetched: " + request.error);
                yield break;
            }
            // Decoding comes before storing, so bytes that are not an image never reach the cache
            // folder.
            texture = Decode(request.bytes, source);
            if (texture is null) yield break;
            if (save)
            {
                // A failed write is only logged, since the decoded texture can still be shown.
                try { APIRuntimeManager.SaveLocalStorage(source, request.bytes, ContentStorageMethod.StoreCache, ContentStorageType.image); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Picture not stored: " + e.Message); }
            }
        }
        else
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(source); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Stored picture " + source + " could not be read: " + e.Message);
                yield break;
            }
            texture = Decode(bytes, source);
            if (texture is null) yield break;
        }
        // The image may have been destroyed while the routine waited for the request.
        if (!image.IsAlive()) yield break;
        image.texture = texture;
        image.preserveAspect = true;
        image.rendererAlpha = 1f;
    }

    static Texture2D? Decode(byte[] bytes, string source)
    {
        var texture = Texture2D.FromBytes(bytes, Path.GetFileNameWithoutExtension(source));
        if (texture is null) Log.Error("Picture " + source + " is not an image");
        return texture;
    }
}
