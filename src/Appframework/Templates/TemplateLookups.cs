using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The content runtime's template lookups, answered as template objects: navigation, record links
/// and lists call them on <see cref="APIRuntimeManager"/>, while the runtime itself only knows the
/// registry's view of a template.
/// </summary>
public static class TemplateLookups
{
    extension(APIRuntimeManager)
    {
        /// <summary>The template whose display name is exactly <paramref name="name"/> (spaces kept).</summary>
        public static AF_UITemplateBase? GetTemplateByShortName(string? name)
        {
            var registry = APIWorkspace.UITemplates;
            var found = registry is null ? null
                : Find(registry.Templates, t => t.TemplateName() == name) ?? Find(registry.PresetTemplates, t => t.TemplateName() == name);
            if (found is null) Log.Info("Could not find template " + name);
            return found;
        }

        /// <summary>The template of type <paramref name="name"/>; failing that, the first that holds record <paramref name="recordId"/> (when ≥ 0).</summary>
        public static AF_UITemplateBase? GetTemplateByType(string? name, int recordId)
        {
            var registry = APIWorkspace.UITemplates;
            var wanted = name?.Trim();
            if (registry?.GetTemplateByType(wanted) is AF_UITemplateBase byType) return byType;
            Log.Info("Could not find template " + name);
            Log.Info("Trying by Record ID");
            AF_UITemplateBase? found = null;
            if (registry is not null && recordId >= 0)
            {
                found = Find(registry.Templates, t => t.FindLocalIndxFromRecordID(recordId) >= 0)
                    ?? Find(registry.PresetTemplates, t => t.FindLocalIndxFromRecordID(recordId) >= 0);
            }
            if (found is null) Log.Info("Could still not find template " + name);
            return found;
        }
    }

    static AF_UITemplateBase? Find(AFRecordTemplate?[] templates, Func<AF_UITemplateBase, bool> match)
    {
        foreach (var t in templates)
        {
            if (t is AF_UITemplateBase template && match(template)) return template;
        }
        return null;
    }
}
