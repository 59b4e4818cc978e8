/*
 * Holds the fixed vocabularies for documents and two predicates that test a type string against
 * them. Both require the prefix, cut it off and look the rest up in a table. A component type must
 * match exactly, while a template type may also carry an override name. The tables compare
 * ordinally, so a difference in case makes a name unknown.
 */
namespace Tarnwick.ContentServer;

/// <summary>The type names that documents may use, as the app's classes are named.</summary>
public static class KnownTypes
{
    /// <summary>
    /// The closing dot matters: the predicates slice off this length and expect a bare class name
    /// to be left.
    /// </summary>
    public const string Prefix = "Tarnwick.Appframework.";
    /// <summary>
    /// Its class is in neither table below, so both predicates return false for it.
    /// </summary>
    public const string StaticPage = Prefix + "AF_UIStaticPage";
    public const string ManifestDocument = "manifest";

    /// <summary>Template classes with their default template names (the stem of the device's file).</summary>
    public static readonly IReadOnlyDictionary<string, string> TemplateClasses = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["AF_UITemplate_Article"] = "Articles",
        ["AF_UITemplate_ArticleFormatted"] = "ArticleFormat",
        ["AF_UITemplate_Event"] = "Events",
        ["AF_UITemplate_FAQs"] = "FAQ",
        ["AF_UITemplate_Offer"] = "Offers",
        ["AF_UITemplate_Site"] = "Site",
        ["AF_UITemplate_TempLink"] = "TempLink",
        ["AF_UITemplate_Video"] = "Videos",
        ["AF_UITemplate_RecListTemplateFilter"] = "Template Filter",
        ["AF_UITemplate_LocationBasedWrapper"] = "Location Content",
        ["AF_UITemplate_ImageMap"] = "Image Maps",
        ["AF_UITemplate_Trail"] = "Trails",
        ["AF_UITemplate_TrailIntro"] = "Trail Intros",
        ["AF_UITemplate_TrailLayer"] = "Trail Layers",
        ["AF_UITemplate_TrailPopUp"] = "Trail Pop-Ups",
        ["AF_Template_TrailBundles"] = "Trail Bundles",
        ["AF_Template_LocalNotification"] = "Local Notification",
        ["AF_TemplateAR_Standard"] = "AR Scenes",
        ["AF_TemplateARImageTarget"] = "AR Target Scenes",
        ["AF_Template_ARStandard"] = "AR Entities",
        ["AF_Template_ARVideoCharacter"] = "AR VideoCharacters",
        ["AF_Template_PhotoOp"] = "Photo Point",
        ["_AF_TemplateTemplate"] = "Templates",
    };

    /// <summary>
    /// These classes are still valid on their own; only the form with an override name is refused.
    /// </summary>
    static readonly HashSet<string> NotOverridable = new(StringComparer.Ordinal) { "AF_Template_TrailBundles" };

    public static readonly IReadOnlySet<string> ComponentClasses = new HashSet<string>(StringComparer.Ordinal)
    {
        "AF_Text", "AF_TextLink", "AF_RawImage", "AF_DateRange", "AF_RecordLink", "AF_Xml",
        "AF_Audio", "AF_Video", "AF_Bundle", "AF_POI", "AF_ImageMapPOI", "_AF_ComponentTemplate",
    };

    public static readonly IReadOnlySet<string> StorageMethods = new HashSet<string>(StringComparer.Ordinal) { "StorePerminant", "StoreCache", "Stream" };
    public static readonly IReadOnlySet<string> StorageTypes = new HashSet<string>(StringComparer.Ordinal) { "image", "video", "audio", "bundle", "json", "xml" };
    public static readonly IReadOnlySet<string> GuidAssetTypes = new HashSet<string>(StringComparer.Ordinal) { "Null", "ImportedAsset", "SceneObject", "SourceAsset" };

    /// <summary>A template class name, optionally followed by "." and an override name.</summary>
    public static bool IsTemplateType(string? type)
    {
        // Null is an ordinary "no" here, so callers need not check for it first.
        if (type is null || !type.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var rest = type[Prefix.Length..];
        // Looked up whole before any splitting, which is how a class without an override name is
        // accepted.
        if (TemplateClasses.ContainsKey(rest)) return true;
        // The first dot splits, so later dots belong to the override: "AF_UITemplate_Event.a.b" is
        // class "AF_UITemplate_Event" with override "a.b".
        var dot = rest.IndexOf('.');
        // Refuses a rest with no dot (-1), an empty class name (0) or nothing after the dot.
        if (dot <= 0 || dot == rest.Length - 1) return false;
        var cls = rest[..dot];
        // Trimming serves only to refuse a blank override: "AF_UITemplate_Event. " fails, while
        // "AF_UITemplate_Event. x" passes with its space.
        return TemplateClasses.ContainsKey(cls) && !NotOverridable.Contains(cls) && rest[(dot + 1)..].Trim().Length > 0;
    }

    /// <summary>
    /// No override is understood here, so "AF_Text" after the prefix passes and "AF_Text.x" does
    /// not.
    /// </summary>
    public static bool IsComponentType(string? type) =>
        type is not null && type.StartsWith(Prefix, StringComparison.Ordinal) && ComponentClasses.Contains(type[Prefix.Length..]);
}
