namespace Tarnwick.Appframework;

/// <summary>A trail's introduction as lists show it; the template object itself is filled with the record.</summary>
public class AF_UITemplate_TrailIntro : AF_ContentTemplate, ISeasonalTrailIntro
{
    [Serializable]
    public class IntroSettings : Settings
    {
        public string? LinkedTrailEntryName;
    }

    /// <summary>This template's intros are seasonal trails.</summary>
    public bool IsSeasonalTrail { get; set; }
    public IntroSettings introSettings = new();

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Trail Intros";

    public override void RuntimeSetSettings(string? json)
    {
        base.RuntimeSetSettings(json);
        introSettings = TemplatePayload.Read<IntroSettings>(json) ?? new IntroSettings();
    }

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => FillSelf(record);
}
