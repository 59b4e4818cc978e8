using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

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
