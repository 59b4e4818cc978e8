using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>An AR template that can build only the description part of one of its records (for a legacy adoption card).</summary>
public interface ILegacyDescriptionTemplate
{
    AF_UITemplateBase? InitLegacyDescriptionOnly(AF_UITemplateBase.Template record, RectTransform? holder);
}
