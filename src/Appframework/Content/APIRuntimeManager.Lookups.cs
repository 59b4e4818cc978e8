using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// Template lookups used by navigation and record links.
public partial class APIRuntimeManager
{
    /// <summary>The template whose display name is exactly <paramref name="name"/> (spaces kept).</summary>
    public static AF_UITemplateBase? GetTemplateByShortName(string? name)
    {
        var registry = APIWorkspace.UITemplates;
        var found = registry is null ? null
            : Array.Find(registry.Templates, t => t is not null && t.TemplateName() == name)
              ?? Array.Find(registry.PresetTemplates, t => t is not null && t.TemplateName() == name);
        if (found is null) Log.Info("Could not find template " + name);
        return found;
    }

    /// <summary>The template of type <paramref name="name"/>; failing that, the first that holds record <paramref name="recordId"/> (when ≥ 0).</summary>
    public static AF_UITemplateBase? GetTemplateByType(string? name, int recordId)
    {
        var registry = APIWorkspace.UITemplates;
        var wanted = name?.Trim();
        var found = registry?.GetTemplateByType(wanted);
        if (found is not null) return found;
        Log.Info("Could not find template " + name);
        Log.Info("Trying by Record ID");
        if (registry is not null && recordId >= 0)
        {
            found = Array.Find(registry.Templates, t => t is not null && t.FindLocalIndxFromRecordID(recordId) >= 0)
                ?? Array.Find(registry.PresetTemplates, t => t is not null && t.FindLocalIndxFromRecordID(recordId) >= 0);
        }
        if (found is null) Log.Info("Could still not find template " + name);
        return found;
    }
}
