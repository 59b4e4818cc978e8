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
    SceneObject? LinkRoot => HideTarget ?? (text.IsAlive() ? text.sceneObject : null);
    [CopyField] string? authored;
    /// <summary>The built-in text, as the screen was made (read once, also for a text on a screen not yet shown).</summary>
    string Authored => authored ??= text?.text ?? "";

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        // the built-in text, in the visitor's language, until content arrives
        if (text is not null && Authored.Length > 0) text.text = UiText.Get(Authored);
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

    /// <summary>The style sheet changed: the content's style is looked up again.</summary>
    public override void RuntimeGetStyle() => ApplyLanguage();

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
            text.text = UiText.Get(Authored);
        }
        else
        {
            var lang = APIWorkspace.LanguageIndx;
            text.text = PickLanguage(payload.Value, "Text", lang) ?? UiText.Get(Authored);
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
