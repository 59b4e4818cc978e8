using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A video page: the template object itself shows the record, as the FAQs do.</summary>
public class AF_UITemplate_Video : AF_ContentTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Videos";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var videos = GetComponentsInChildren<AF_Video>(includeInactive: true);
        var before = Array.ConvertAll(videos, v => v.Resolved ? v.FinalURL : null);
        var view = FillSelf(record);
        if (view is null) return null;
        // The players were made long before this record: their download panels get ready for it
        // here. A video whose address changed has done so itself while it was filled.
        for (var i = 0; i < videos.Length; i++)
        {
            if (before[i] is null || before[i] == videos[i].FinalURL) videos[i].InitOnLive();
        }
        return view;
    }
}
