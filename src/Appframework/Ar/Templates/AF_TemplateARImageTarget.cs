using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// "AR Target Scenes": as the AR entities, with the record's elements in the content holder. The
/// adoptions list builds only the description part of its records.
/// </summary>
public class AF_TemplateARImageTarget : AF_Template_ARStandard, ILegacyDescriptionTemplate
{
    public override string TemplateName() => OverrideTemplateName ? OverrideTypeAndDisplayName ?? "" : "AR Target Scenes";

    protected override bool ElementsInContentHolder => true;

    protected override string? UnresolvedLine => "Bundle URL NOT FOUND!!! Checking for CheatAREntityPrefab";

    protected override bool LogsSizeRequest => false;

    /// <summary>The record view without starting AR: the description of an adopted item.</summary>
    public AF_UITemplateBase? InitLegacyDescriptionOnly(Template record, RectTransform? holder) => BuildView(this, record, holder);
}
