namespace Tarnwick.Appframework;

/// <summary>Kind of a UI state; stored as a 32-bit integer.</summary>
public enum UIType
{
    General = 0,
    MainMenu = 1,
    Map = 2,
    Ar = 3,
    TemplateRecordHolder = 4,
    GlobalCongrats = 5,
}
