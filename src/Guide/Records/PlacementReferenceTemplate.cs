using Tarnwick.Appframework;
using Tarnwick.Engine;
using static Tarnwick.Guide.Records.Parts;

namespace Tarnwick.Guide.Records;

/// <summary>The template of placement references: ten number fields, never shown.</summary>
public static class PlacementReferenceTemplate
{
    public const string Name = "ImageTarget LORS";

    /// <summary>The demo's placement reference for the abbey-window poster.</summary>
    public const int PosterRecordId = 1401;

    /// <summary>The demo's compass placement: the cross 1.8 m ahead of the visitor facing north-north-west.</summary>
    public const int CompassRecordId = 1402;

    public static _AF_TemplateTemplate Build(Transform parent)
    {
        var (root, group) = Root("_AF_TemplateTemplate." + Name, parent);
        var fields = Enumerable.Range(0, 10)
            .Select(i => (AFGuidTypeBase?)Text(root.transform, "Number" + i, RecordGuids.PlacementNumber(i), "Body"))
            .ToArray();
        return root.AddComponent<_AF_TemplateTemplate>(t =>
        {
            t.RootCanvasGroup = group;
            t.RequiredFields = fields;
            t.OverrideTemplateName = true;
            t.OverrideTypeAndDisplayName = Name;
        });
    }
}
