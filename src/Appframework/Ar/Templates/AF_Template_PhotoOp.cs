/*
 * Builds the photo view for a record and registers it with the AR manager, or refuses the view
 * when no live manager exists.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>"Photo Point": a photo opportunity, camera only, with nothing to download.</summary>
public class AF_Template_PhotoOp : AF_ARTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Photo Point";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var view = BuildView(this, record);
        if (view is null) return null;
        // Checked after the build, because Refuse takes the view that was built.
        if (AR_Manager.instance is not { } manager || !manager.IsAlive()) return Refuse(view, "No AR Manager Not Happening!");
        manager.Add_ARItem(view, null, true, false);
        return view;
    }
}
