/*
 * Holds the fixed ids by which screens ask content for their texts, links and images, each passed
 * on next to a fallback text where a label is built. The named ids are compile-time constants
 * joined from one shared prefix and a 12-digit ending. The ids of numbered static pages are
 * instead put together at run time by two methods under a different prefix, so the two families
 * cannot collide.
 */
namespace Tarnwick.Guide.Screens;

/// <summary>GUIDs of the manifest items that fill the fixed screens (content/demo/.../manifest.json).</summary>
public static class Guids
{
    /// <summary>
    /// Ends after the fourth dash, so each constant must add exactly 12 hexadecimal digits to make
    /// a full GUID. The endings count in hex (0f is followed by 10) and skip from 1b to 24 and from
    /// 25 to 43, so a place in the list does not give the number.
    /// </summary>
    const string Prefix = "b2d40001-5c3e-4a10-8b02-";

    public const string AppTitle = Prefix + "000000000001";
    public const string AppSubtitle = Prefix + "000000000002";
    public const string WelcomeText = Prefix + "000000000003";
    public const string MenuExplore = Prefix + "000000000004";
    public const string MenuTrail = Prefix + "000000000005";
    public const string MenuAbout = Prefix + "000000000006";
    public const string LanguagePrompt = Prefix + "000000000007";
    public const string OfflineNotice = Prefix + "000000000008";
    public const string Badge = Prefix + "000000000009";
    public const string WebsiteLink = Prefix + "00000000000a";
    public const string MenuSettings = Prefix + "00000000000b";
    public const string MenuCredits = Prefix + "00000000000c";
    public const string MenuPrivacy = Prefix + "00000000000d";
    public const string SettingsLanguage = Prefix + "00000000000e";
    public const string SettingsUsage = Prefix + "00000000000f";
    public const string SettingsSkipWelcome = Prefix + "000000000010";
    public const string SettingsPreferences = Prefix + "000000000011";
    public const string WelcomeStart = Prefix + "000000000012";
    public const string SplashStatus = Prefix + "000000000013";
    public const string DraftBanner = Prefix + "000000000014";
    public const string DraftExit = Prefix + "000000000015";
    public const string CompletionTitle = Prefix + "000000000016";
    public const string CompletionText = Prefix + "000000000017";
    public const string CompletionExit = Prefix + "000000000018";
    public const string CompletionReset = Prefix + "000000000019";
    public const string WelcomeHeading = Prefix + "00000000001a";
    public const string MenuMailingList = Prefix + "00000000001b";
    public const string SettingsOffline = Prefix + "000000000024";
    public const string OfferSkipAtStart = Prefix + "000000000025";
    public const string SettingsLargeText = Prefix + "000000000043";
    public const string SettingsLargeTextSample = Prefix + "000000000044";

    /// <summary>Static page N's GUIDs: the page, then its fields (title N1, text N2, link N3).</summary>
    public static string Page(int n) => "c3e50001-6d4f-4b20-8c03-00000000000" + n;

    /// <summary>
    /// Ten zeros plus two digits fill the last group, so page and field must each be a single
    /// digit: page 3, field 2 ends in 32, while page 3 itself ends in 03.
    /// </summary>
    public static string PageField(int n, int field) => "c3e50001-6d4f-4b20-8c03-0000000000" + n + field;
}
