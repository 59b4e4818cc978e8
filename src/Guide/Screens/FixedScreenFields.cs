using System.Text.Json;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// A text on a fixed screen, filled by GUID from the manifest (or from a static page's fields):
/// the per-language text, its style-sheet style and, for links, the address a tap opens. The
/// authored text stays when the content has nothing for this GUID, so a first start offline still
/// reads well.
/// </summary>
public sealed class FixedText : AFGuidTypeBase, ILanguageAware
{
    public string Guid = "";
    /// <summary>Filled by the static page above it instead of the manifest.</summary>
    public bool FromStaticPage;
    /// <summary>The screen sets the look (a label on a coloured bar or button); content styles are not applied.</summary>
    public bool KeepLook;
    /// <summary>Hidden while there is nothing to show (an optional link).</summary>
    public bool HideWhenEmpty;
    public Text? text;
    [NonSerialized] public string? SettingsJson, ContentJson;
    /// <summary>The address of the current language when the content is a link.</summary>
    [NonSerialized] public string? Url;
    /// <summary>What <see cref="HideWhenEmpty"/> hides; the text's own object when empty.</summary>
    public SceneObject? HideTarget;
    SceneObject? LinkRoot => HideTarget ?? (text.IsAlive() ? text!.sceneObject : null);
    string authored = "";

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        authored = text?.text ?? "";
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(OpenLink);
        if (FromStaticPage) return;
        if (APIWorkspace.Manifest is { } manifest && manifest.CheckInComponent(this)) UpdateComponent();
    }

    public override void UpdateComponent()
    {
        if (FromStaticPage)
        {
            ApplyLanguage();
            return;
        }
        var manifest = APIWorkspace.Manifest;
        SetPayload(manifest?.RuntimeGetSettings(Guid), manifest?.RuntimeGetContent(Guid));
    }

    public void SetPayload(string? settings, string? content)
    {
        SettingsJson = settings;
        ContentJson = content;
        ApplyLanguage();
    }

    public void ApplyLanguage()
    {
        if (!text.IsAlive()) return;
        var payload = Parse(ContentJson);
        if (payload is null)
        {
            text!.text = authored;
        }
        else
        {
            var lang = APIWorkspace.LanguageIndx;
            text!.text = PickLanguage(payload.Value, "Text", lang) ?? authored;
            Url = PickLanguage(payload.Value, "URL", lang);
            if (!KeepLook && !IgnoresStyleSheet() && payload.Value.TryGetProperty("Style", out var s) && s.ValueKind == JsonValueKind.String)
                ApplyStyle(text, s.GetString());
        }
        if (HideWhenEmpty && LinkRoot is { } root) root.SetActive(text.text.Length > 0);
    }

    public void OpenLink()
    {
        if (string.IsNullOrEmpty(Url)) return;
        if (AppManagerBase.Instance is { } manager) manager.btn_GoURL(Url);
        else ExternalUrl.Open(Url);
    }

    bool IgnoresStyleSheet()
    {
        if (Parse(SettingsJson) is not { } settings) return false;
        return settings.TryGetProperty("IgnoreStyleSheet", out var v) && v.ValueKind == JsonValueKind.True;
    }

    /// <summary>A named style sets font (when it has one), colour and size; a name the sheet lacks changes nothing.</summary>
    public static void ApplyStyle(Text? text, string? name)
    {
        if (text is null || name is null || APIWorkspace.StyleSheet is not { } sheet) return;
        var style = Array.Find(sheet.Styles, st => st is not null && st.Name == name);
        if (style is null) return;
        if (style.font is not null) text.font = style.font;
        text.color = style.color;
        if (style.fontSize > 0) text.fontSize = (int)MathF.Round(style.fontSize);
    }

    /// <summary>The entry for the language, else the first non-empty one, trimmed; null when there is none.</summary>
    public static string? PickLanguage(JsonElement payload, string key, int lang)
    {
        if (!payload.TryGetProperty(key, out var array) || array.ValueKind != JsonValueKind.Array) return null;
        var n = array.GetArrayLength();
        if (lang >= 0 && lang < n && Entry(array[lang]) is { } own) return own;
        foreach (var e in array.EnumerateArray())
        {
            if (Entry(e) is { } first) return first;
        }
        return null;
    }

    static string? Entry(JsonElement e) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { } s && !string.IsNullOrWhiteSpace(s) ? s.Trim() : null;

    static JsonElement? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException e)
        {
            Log.Warning("Field content is not a JSON object: " + e.Message);
            return null;
        }
    }
}

/// <summary>
/// A picture on a fixed screen, named by GUID in the manifest: a current stored copy is shown at
/// once; otherwise it is fetched, stored in the cache folder and shown. Until then (or offline
/// with no copy) the image stays hidden.
/// </summary>
public sealed class FixedImage : AFGuidTypeBase, ILanguageAware
{
    public string Guid = "";
    public Image? image;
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
        DateTime lastUpdate = DateTime.MinValue;
        try
        {
            using var doc = JsonDocument.Parse(content);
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
        var source = APIRuntimeManager.SolveWebLocalContentPath(url, lastUpdate, ContentStorageMethod.StoreCache, ContentStorageType.image, ref save);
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
            texture = Decode(request.bytes, source);
            if (texture is null) yield break;
            if (save)
            {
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
        if (!image.IsAlive()) yield break;
        image!.texture = texture;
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

/// <summary>A static page whose texts below take its fields by GUID; a GUID may fill several texts (the page title and the bar).</summary>
public sealed class StaticPageView : AF_UIStaticPage
{
    public override void UpdateStatic()
    {
        base.UpdateStatic();
        var page = APIWorkspace.Manifest?.RuntimeGetStatic(EntryName, GUID);
        if (page is null) return;
        var fields = GetComponentsInChildren<FixedText>(includeInactive: true);
        foreach (var field in page.RequiredFields ?? [])
        {
            if (field?.Guid is null) continue;
            var targets = Array.FindAll(fields, f => f.Guid == field.Guid);
            if (targets.Length == 0) Log.Warning("Static page " + EntryName + " has no field " + field.Guid);
            foreach (var target in targets) target.SetPayload(field.Settings, field.Content);
        }
    }
}
