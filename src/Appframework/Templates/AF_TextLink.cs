/*
 * Turns a payload into a clickable text: the content setter stores the payload, picks an address
 * and a label for the current language, and writes the label to the text element. The chosen
 * address stays in a field that the click handler reads later, so content must have been set
 * before a click can open anything. Styling is separate and reads the style name from the same
 * stored content.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A text that opens a web address: label and address per language.</summary>
public class AF_TextLink : AFFieldComponent<AF_TextLink.LinkSettings, AF_TextLink.LinkContent>
{
    /// <summary>The address chosen for the current language.</summary>
    [NonSerialized] public string CurrentURL = "";
    Text? tmpText;

    [Serializable]
    public class LinkSettings : Setting
    {
        public bool ClientChangeStyle;
        public bool IgnoreStyleSheet;
        public int MaxChar = 255;
        public string? BackEndDescription;
        public bool Nullable;
    }

    [Serializable]
    public class LinkContent : Content
    {
        public string? Style;
        public string?[]? Text;
        public string?[]? URL;
    }

    public Text? TmpText => tmpText.IsAlive() ? tmpText : tmpText = GetComponent<Text>();

    public override void RuntimeSetTemplateSettings(string? json)
    {
        if (TryReadPayload<LinkSettings>(json, out var s)) settings.IgnoreStyleSheet = s.IgnoreStyleSheet;
    }

    public override void RuntimeSetTemplateContent(string? json)
    {
        if (TryReadPayload<LinkContent>(json, out var c)) content = c;
        // Cleared first so that content without addresses cannot leave the previous link's address
        // behind.
        CurrentURL = "";
        // Without addresses the method ends here, and the label is left as it was too.
        if (content.URL is not { Length: > 0 }) return;
        CurrentURL = PickLanguage(content.URL) ?? "";
        var text = TmpText;
        if (content.Text is { Length: > 0 } && PickLanguage(content.Text) is { } label && text is not null) text.text = label;
        // The address stands in as label only when the element shows nothing, so text authored on
        // the object wins over it.
        if (CurrentURL.Length > 0 && text is not null && string.IsNullOrEmpty(text.text)) text.text = CurrentURL;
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

    /// <summary>Opens <see cref="CurrentURL"/> in the system browser (web, mail and phone addresses only).</summary>
    public void LinkClicked()
    {
        if (string.IsNullOrEmpty(CurrentURL))
        {
            Log.Info("Possibly uncommitted Static Page issue currentURL=");
            Log.Info("Apply and retry");
            // A payload that cannot be read leaves the stored content in place, so this call picks
            // the address again from what the component already holds.
            RuntimeSetTemplateContent(null);
            if (string.IsNullOrEmpty(CurrentURL)) return;
        }
        ExternalUrl.Open(CurrentURL);
    }
}
