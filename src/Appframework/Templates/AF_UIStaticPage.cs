using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// The static page base proper: fields filled by GUID from the manifest's static page record.
public abstract partial class AF_UIStaticBase
{
    public AFGuidTypeBase?[] RequiredFields = [];
    public AFGuidTypeBase?[] HiddenFields = [];

    public virtual string TemplateName() => "Static Base";

    public virtual string TemplateType() => AF_UITemplateBase.TypePrefix + GetType().Name;

    public virtual string BaseType() => AF_UITemplateBase.TypePrefix + nameof(AF_UITemplateBase);

    public virtual Template? EditorGetContent() => null;

    public virtual string? EditorGetTemplateSettings() => null;

    public virtual string? EditorGetTemplateContent() => null;

    public virtual void RuntimeSetContent(string? json) { }

    public virtual void RuntimeSetSettings(string? json) { }

    /// <summary>Fills the page from the manifest; called once the static-page update has finished.</summary>
    public virtual void UpdateStatic()
    {
        var page = APIWorkspace.Manifest?.RuntimeGetStatic(EntryName, GUID);
        if (page is null)
        {
            Log.Info("Cannot find static page!!");
            return;
        }
        RuntimeSetContent(page.Content);
        RuntimeSetSettings(page.Settings);
        var fields = page.RequiredFields;
        if (fields is null) return;
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field is null) continue;
            var match = AF_UITemplateBase.FindByGuid(RequiredFields, field.Guid, out var hitEmpty);
            if (hitEmpty)
            {
                Log.Info("Required field on " + name + " has null or is null?");
                continue;
            }
            if (match is null && i < RequiredFields.Length && RequiredFields[i].IsAlive()) match = RequiredFields[i];
            if (match is null) continue;
            match.RuntimeSetTemplateContent(field.Content);
            match.RuntimeSetTemplateSettings(field.Settings);
        }
    }
}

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

    public override void RuntimeSetContent(string? json) => content = TemplatePayload.Read<Content>(json) ?? new Content();

    public override void RuntimeSetSettings(string? json) => settings = TemplatePayload.Read<Settings>(json) ?? new Settings();

    public override void UpdateStatic()
    {
        base.UpdateStatic();
        if (layoutToCalculate.IsAlive()) LayoutRebuilder.MarkLayoutForRebuild(layoutToCalculate);
    }
}
