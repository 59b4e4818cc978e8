namespace Tarnwick.Appframework;

/// <summary>Local notification records: a view with the record's elements is made; no device notification is scheduled.</summary>
public class AF_Template_LocalNotification : AF_ContentTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Local Notification";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        CreateRecordView(record, null, fadeIn: false);
        return this;
    }
}
