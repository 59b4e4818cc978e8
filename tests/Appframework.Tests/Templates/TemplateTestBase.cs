/*
 * Gives template tests a ready article template. The constructor fills the workspace's manifest
 * and style sheet, builds the template under a canvas and then registers it as the sole entry in
 * the workspace's template list. Derived tests read the demo records from disk and find a view's
 * components by GUID. The workspace is static state, so constructing a test replaces what an
 * earlier one put there.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Templates;

/// <summary>The article template object under a canvas, with the demo article records handed to it.</summary>
public abstract class TemplateTestBase : AppTestBase
{
    protected const string ArticleType = "Tarnwick.Appframework.AF_UITemplate_Article";
    protected readonly AF_UITemplate_Article Template;
    protected readonly SceneObject Canvas;

    protected TemplateTestBase()
    {
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = "tarnwick", appSettings = new() { Languages = ["English", "Français"] } };
        APIWorkspace.StyleSheet = ArticleTemplateObject.StyleSheet();
        Canvas = SceneObject.CreateUI("Canvas");
        Canvas.AddComponent<Canvas>();
        Template = ArticleTemplateObject.Build(Canvas.rectTransform);
        APIWorkspace.UITemplates = new AFUITemplates { Templates = [Template] };
    }

    /// <summary>The demo article records, with media addresses on a port where nothing listens.</summary>
    protected static AF_UITemplateBase.Template[] DemoArticles()
    {
        var path = Path.Combine(ContentServerFixture.DemoContentFolder, "tarnwick", "published", ArticleType + ".json");
        // The placeholder is replaced in the raw text, before parsing, so it is covered wherever
        // in a record it occurs.
        var json = File.ReadAllText(path).Replace("{{media}}", "http://127.0.0.1:9/tarnwick/media/", StringComparison.Ordinal);
        return ContentJson.Deserialize<AF_UITemplateBase.Template[]>(json)!;
    }

    protected static AFGuidTypeBase.Field TextField(string guid, params string[] texts) => new()
    {
        Guid = guid,
        Type = "Tarnwick.Appframework.AF_Text",
        Settings = "{\"IgnoreStyleSheet\":false}",
        Content = ContentJson.Serialize(new AF_Text.TextContent { Style = "Body", Text = texts }),
    };

    /// <summary>
    /// Single throws when the GUID is missing or occurs twice, so a wrong view stops the test here.
    /// </summary>
    protected static T On<T>(AF_UITemplateBase view, string guid) where T : AFGuidTypeBase =>
        view.GetComponentsInChildren<T>(includeInactive: true).Single(c => c.GetGUID() == guid);

    protected static IEnumerable<T> AllOn<T>(AF_UITemplateBase view, string guid) where T : AFGuidTypeBase =>
        view.GetComponentsInChildren<T>(includeInactive: true).Where(c => c.GetGUID() == guid);
}
