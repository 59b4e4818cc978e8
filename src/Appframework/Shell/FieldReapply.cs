namespace Tarnwick.Appframework;

/// <summary>Makes a field component show its content again after the language index changed.</summary>
internal static class FieldReapply
{
    internal static void Reapply(AFGuidTypeBase component)
    {
        if (component is ILanguageAware aware) aware.ApplyLanguage();
        else component.UpdateComponent();
    }
}
