using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>An article laid out by its own list-item layout rather than in a column.</summary>
public class AF_UITemplate_ArticleFormatted : AF_FormattedContentTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "ArticleFormat";
}
