using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Base of every field component. A field component shows one field of content and sits on a UI
/// object with one <see cref="AFGuidComponent"/>, whose GUID ties content to it: inside a template
/// object the record's fields find it by GUID; on a fixed screen the manifest's item with the same
/// GUID fills it. Each component has a settings and a content payload, read from JSON and replaced
/// whole on every successful apply.
/// </summary>
public abstract class AFGuidTypeBase : AFManifestField, ILanguageAware
{
    /// <summary>Belongs to a template object; never asks the manifest for content.</summary>
    public bool TemplateField;
    public AFGuidComponent? guidComp;

    /// <summary>The identity component on the same object, looked up on first use.</summary>
    public AFGuidComponent? GuidComp
    {
        get
        {
            if (!guidComp.IsAlive()) guidComp = IsAttached ? GetComponent<AFGuidComponent>() : null;
            return guidComp;
        }
    }

    public string? GetGUID() => GuidComp?.guidInfo?.ObjGUID;

    /// <summary>The component as a record field: GUID, type name and both payloads as JSON.</summary>
    public virtual Field GetAsField()
    {
        TemplateField = true;
        return new Field { Guid = GetGUID(), Type = ComponentType(), Settings = EditorGetSettings(), Content = EditorGetContent() };
    }

    /// <summary>"Tarnwick.Appframework." + class name, as records name field types.</summary>
    public virtual string ComponentType() => AF_UITemplateBase.TypePrefix + GetType().Name;

    public virtual string? EditorGetSettings() => null;

    public virtual string? EditorGetContent() => null;

    public virtual void RuntimeSetTemplateSettings(string? json) { }

    /// <summary>The manifest's settings JSON for this GUID; components apply it unless they are template fields.</summary>
    public virtual string? RuntimeGetManifestSettings() => APIWorkspace.Manifest?.RuntimeGetSettings(GetGUID());

    /// <summary>Applies a content payload; null shows the current payload again (after a language change).</summary>
    public virtual void RuntimeSetTemplateContent(string? json) { }

    public virtual string? RuntimeGetManifestContent() => APIWorkspace.Manifest?.RuntimeGetContent(GetGUID());

    public virtual void RuntimeGetStyle() { }

    /// <summary>The style of that name in the workspace style sheet; null when the sheet has none of that name.</summary>
    public virtual AFStyleSheet.Style? UpdateStyle(string? styleName) => FindStyle(styleName);

    public virtual void RaycastTarget(bool on) { }

    public virtual void InitOnLive() { }

    public virtual void LoadLocalClip() { }

    public virtual void StartStream() { }

    /// <summary>Size of the component's downloadable media; −1 when it has none.</summary>
    public virtual void GetWebFileSize(Action<long> setSize)
    {
        ArgumentNullException.ThrowIfNull(setSize);
        setSize(-1);
    }

    /// <summary>
    /// True when the component should fill itself from the manifest now. A template field answers
    /// false; a free-standing one created before the manifest update waits to be called back.
    /// </summary>
    public bool CheckInWithManifest()
    {
        if (TemplateField) return false;
        return APIWorkspace.Manifest?.CheckInComponent(this) ?? false;
    }

    /// <summary>The creation pattern of every field component: check in, and fill at once when the manifest is ready.</summary>
    protected void CheckInAndFill()
    {
        if (CheckInWithManifest()) UpdateComponent();
    }

    void ILanguageAware.ApplyLanguage() => RuntimeSetTemplateContent(null);

    /// <summary>A field component never goes without its identity: an object authored without one gets a new GUID.</summary>
    protected override void Awake()
    {
        if (GuidComp is not null) return;
        guidComp = sceneObject.AddComponent<AFGuidComponent>(g =>
        {
            g.guidInfo.ObjGUID = Guid.NewGuid().ToString();
            g.guidInfo.ObjAssetType = GUIDAssetType.SceneObject;
        });
        guidComp.AFComponent = this;
        guidComp.guidInfo.ContentType = ComponentType();
    }

    /// <summary>Base of every component's settings payload.</summary>
    [Serializable]
    public class Setting
    {
    }

    /// <summary>Base of every component's content payload.</summary>
    [Serializable]
    public class Content
    {
    }

    /// <summary>
    /// Reads a payload. Empty or missing JSON changes nothing; JSON that cannot be read is logged
    /// and changes nothing either.
    /// </summary>
    protected bool TryReadPayload<T>(string? json, out T payload) where T : class
    {
        payload = null!;
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            var value = ContentJson.Deserialize<T>(json);
            if (value is null) return false;
            payload = value;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Warning("Unreadable " + typeof(T).Name + " on " + (IsAttached ? name : GetType().Name) + " (" + GetGUID() + "): " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The language rule: the entry at the current language index when present and not empty, else
    /// the first entry when not empty, else null (what is shown stays). Trimmed.
    /// </summary>
    public static string? PickLanguage(string?[]? entries) => PickLanguage(entries, APIWorkspace.LanguageIndx);

    public static string? PickLanguage(string?[]? entries, int index)
    {
        if (entries is null || entries.Length == 0) return null;
        if (index >= 0 && index < entries.Length && !string.IsNullOrEmpty(entries[index])) return entries[index]!.Trim();
        return string.IsNullOrEmpty(entries[0]) ? null : entries[0]!.Trim();
    }

    internal static AFStyleSheet.Style? FindStyle(string? styleName)
    {
        var sheet = APIWorkspace.StyleSheet;
        if (sheet is null || styleName is null) return null;
        foreach (var s in sheet.Styles)
        {
            if (s is not null && s.Name == styleName) return s;
        }
        return null;
    }

    /// <summary>Puts a style on a text element: font when the style has one, then colour, then size.</summary>
    internal static void ApplyStyle(AFStyleSheet.Style style, Text? text)
    {
        if (text is null) return;
        if (style.font is not null) text.font = style.font;
        text.color = style.color;
        // A size of 0 is a style that leaves the size alone; applied it would hide the text.
        if (style.fontSize > 0) text.fontSize = (int)MathF.Round(style.fontSize);
    }
}
