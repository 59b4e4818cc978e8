namespace Tarnwick.Guide.Screens;

/// <summary>Names of the app's UI states; navigation calls and the test script use them.</summary>
public static class States
{
    public const string Welcome = "Welcome";
    public const string Menu = "Menu";
    public const string Settings = "Settings";
    public const string About = "About";
    public const string Credits = "Credits";
    public const string Privacy = "Privacy";
    public const string Completion = "Completion";
    public const string MailingList = "MailingList";
    public const string Adoptions = "Adoptions";
}
