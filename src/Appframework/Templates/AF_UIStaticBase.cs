/*
 * Fills a screen's components from the page record that the manifest returns for its entry name
 * and GUID. The update passes the page's own content and settings to virtual setters, which do
 * nothing here, then hands each required field to a component. Derived pages override the setters
 * to keep their payloads.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The static page base: fields filled by GUID from the manifest's static page record.</summary>
public abstract class AF_UIStaticBase : AFManifestStaticPage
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
    public override void UpdateStatic()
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
        // The page's own payloads have been applied by now, so a page without fields is still
        // updated.
        if (fields is null) return;
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field is null) continue;
            // The search stops at the first dead entry, so a field matches only if its component
            // stands before any gap in the array.
            var match = AF_UITemplateBase.FindByGuid(RequiredFields, field.Guid, out var hitEmpty);
            if (hitEmpty)
            {
                Log.Info("Required field on " + name + " has null or is null?");
                continue;
            }
            // An unknown GUID falls back to the same index, without comparing types: field 2 goes
            // to component 2, or is dropped when there are only two. The array order therefore
            // matters.
            if (match is null && i < RequiredFields.Length && RequiredFields[i].IsAlive()) match = RequiredFields[i];
            if (match is null) continue;
            match.RuntimeSetTemplateContent(field.Content);
            match.RuntimeSetTemplateSettings(field.Settings);
        }
    }
}
