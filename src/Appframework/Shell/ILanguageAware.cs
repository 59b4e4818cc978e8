namespace Tarnwick.Appframework;

/// <summary>A component that can show its current content again in the current language.</summary>
public interface ILanguageAware
{
    void ApplyLanguage();
}
