using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>An article laid out by its own list-item layout rather than in a column.</summary>
public class AF_UITemplate_ArticleFormatted : AF_FormattedContentTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "ArticleFormat";
}

/// <summary>A site page, laid out like the formatted article, with a button to the site's timeline.</summary>
public class AF_UITemplate_Site : AF_FormattedContentTemplate
{
    public Button_AF_RecordLink? TimelineLink;
    /// <summary>The open site view.</summary>
    public static AF_UITemplate_Site? current;

    static AF_UITemplate_Site() => Runtime.RegisterReset(() => current = null);

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Site";

    protected override AF_UITemplateBase? FormattedView(Template? record, RectTransform? under, bool fadeIn)
    {
        var view = base.FormattedView(record, under, fadeIn) as AF_UITemplate_Site;
        if (view is not null) current = view;
        return view;
    }

    public void ShowTimeline()
    {
        if (CurrentRecord is not null && TimelineLink.IsAlive() && TimelineLink.RecordLink.IsAlive() && TimelineLink.RecordLink.FirstLinkedRecord() is not null)
        {
            TimelineLink.RecordLink.btn_SpawnTemplateLink();
            Log.Warning("HAS TIMELINE LINK!");
            return;
        }
        Log.Warning("NO TIMELINE LINK!");
    }

    public void HideTimeline()
    {
        if (CurrentRecord is not null && TimelineLink.IsAlive() && TimelineLink.RecordLink.IsAlive()) Log.Warning("HAS TIMELINE LINK!");
        else Log.Warning("NO TIMELINE LINK!");
    }

    public override void AfterOut()
    {
        Log.Warning("NOT HERE!");
        if (ReferenceEquals(current, this)) current = null;
        base.AfterOut();
    }

    public override void Destroy()
    {
        if (ReferenceEquals(current, this)) current = null;
        base.Destroy();
    }
}

/// <summary>Opens the timeline of the site view that is open.</summary>
public class ButtonLaunchSiteTimeline : ShellButton
{
    public override void ButtonClicked() => LaunchTimeline();

    public void LaunchTimeline()
    {
        if (AF_UITemplate_Site.current.IsAlive()) AF_UITemplate_Site.current.ShowTimeline();
    }
}

/// <summary>Questions and answers: the template object itself shows the record, filled again on every opening.</summary>
public class AF_UITemplate_FAQs : AF_ContentTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "FAQ";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => FillSelf(record);
}

/// <summary>The views of FAQs and videos: the template object itself, filled with the record.</summary>
/// <summary>A video page: the template object itself shows the record, as the FAQs do.</summary>
public class AF_UITemplate_Video : AF_ContentTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Videos";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => FillSelf(record);
}

/// <summary>A redirect: opening one of its records opens the record its first field links to; it shows nothing itself.</summary>
public class AF_UITemplate_TempLink : AF_ContentTemplate
{
    public RecordListItem_UI? ListItemHelper;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "TempLink";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var copy = FilledCopy(this, record, null);
        if (copy is null) return null;
        if (copy.RequiredFields is { Length: > 0 } fields && fields[0] is { } first && first.IsAlive() && first.GetComponent<AF_RecordLink>() is { } link && AppManagerBase.Instance is not null)
            link.btn_SpawnTemplateLink();
        SceneObject.Destroy(copy.sceneObject);
        return null;
    }
}

/// <summary>Category names for the record lists of other templates; its records cannot be opened.</summary>
public class AF_UITemplate_RecListTemplateFilter : AF_ContentTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Template Filter";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        Log.Info("This type of template is a text filter list for another template like offers that has an optional PE AF_RecLink to a record in this template!!");
        return null;
    }

    /// <summary>The trimmed text, in the visitor's language, of the filter record's first text field; null when there is none.</summary>
    public override string? GetFilterCategory(int id)
    {
        var records = GetRecords();
        if (records is null || records.Length == 0) return null;
        var record = Array.Find(records, r => r is not null && r.ID == id);
        var field = record?.RequiredFields is { } fields ? Array.Find(fields, f => f is not null && f.Type == TextType) : null;
        if (string.IsNullOrEmpty(field?.Content)) return null;
        if (!ContentJson.TryParse<AF_Text.TextContent>(field.Content, out var text) || text is null) return null;
        return AFGuidTypeBase.PickLanguage(text.Text);
    }
}
