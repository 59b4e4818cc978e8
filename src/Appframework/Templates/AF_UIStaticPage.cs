/*
 * Keeps a page's settings and content as typed objects and fills them when the object wakes,
 * provided the manifest is present and its check-in answers true. Later updates take the same
 * path, then mark the chosen layout for rebuilding.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A fixed screen filled from one static page of the manifest.</summary>
public class AF_UIStaticPage : AF_UIStaticBase
{
    public Settings settings = new();
    public Content content = new();
    public RectTransform? layoutToCalculate;

    public override string TemplateName() => "Static Pages";

    protected override void Awake()
    {
        if (APIWorkspace.Manifest is { } manifest && manifest.CheckInStatic(this)) UpdateStatic();
    }

    public override string? EditorGetTemplateSettings() => ContentJson.Serialize(settings);

    public override string? EditorGetTemplateContent() => ContentJson.Serialize(content);

    /// <summary>
    /// An unreadable payload gives fresh defaults, so content is not left null and old values do
    /// not linger.
    /// </summary>
    public override void RuntimeSetContent(string? json) => content = TemplatePayload.Read<Content>(json) ?? new Content();

    public override void RuntimeSetSettings(string? json) => settings = TemplatePayload.Read<Settings>(json) ?? new Settings();

    public override void UpdateStatic()
    {
        base.UpdateStatic();
        if (layoutToCalculate.IsAlive()) LayoutRebuilder.MarkLayoutForRebuild(layoutToCalculate);
    }
}
