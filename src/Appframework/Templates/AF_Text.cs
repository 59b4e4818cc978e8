using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A text field: one text per language, shown in the text element on the same object, styled from the style sheet.</summary>
public class AF_Text : AFFieldComponent<AF_Text.TextSettings, AF_Text.TextContent>
{
    Text? tmpText;

    [Serializable]
    public class TextSettings : Setting
    {
        public bool ClientChangeStyle;
        public bool IgnoreStyleSheet;
        public int MaxChar = 80;
        public bool Multiline;
        public string? BackEndDescription;
        public bool Nullable;
    }

    [Serializable]
    public class TextContent : Content
    {
        public string? Style;
        public string?[]? Text;
    }

    /// <summary>The text element on the object, looked up once.</summary>
    public Text? TmpText => tmpText.IsAlive() ? tmpText : tmpText = GetComponent<Text>();

    /// <summary>Only <see cref="TextSettings.IgnoreStyleSheet"/> is taken; the rest stays as authored.</summary>
    public override void RuntimeSetTemplateSettings(string? json)
    {
        if (TryReadPayload<TextSettings>(json, out var s)) settings.IgnoreStyleSheet = s.IgnoreStyleSheet;
    }

    public override void RuntimeSetTemplateContent(string? json)
    {
        if (TryReadPayload<TextContent>(json, out var c)) content = c;
        if (content.Text is not { Length: > 0 }) return;
        var shown = PickLanguage(content.Text);
        if (shown is not null && TmpText is { } t) t.text = shown;
    }

    public override void RuntimeGetStyle()
    {
        if (!settings.IgnoreStyleSheet) UpdateStyle(content.Style);
    }

    public override AFStyleSheet.Style? UpdateStyle(string? styleName)
    {
        var style = base.UpdateStyle(styleName);
        if (style is not null) ApplyStyle(style, TmpText);
        return style;
    }

    public override void RaycastTarget(bool on)
    {
        if (TmpText is { } t) t.raycastTarget = on;
    }
}
