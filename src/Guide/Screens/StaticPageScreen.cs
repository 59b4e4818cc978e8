/*
 * Builds a screen for one entry of Pages, with its texts still waiting for content. Build lays out
 * title, body and link under GUIDs derived from the page number, then puts a StaticPageView on the
 * same root. When that view updates, it hands each field of the static page to the FixedText below
 * it with the matching GUID.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>A page filled from one static page of the content (about, credits, privacy): title, text and an optional link.</summary>
public static class StaticPageScreen
{
    /// <summary>
    /// Number selects the page's GUID and those of its three fields: 1 is the title, 2 the body, 3
    /// the link.
    /// </summary>
    public sealed record Page(string State, string EntryName, int Number, string FallbackTitle);

    public static readonly Page[] Pages =
    [
        new(States.About, "About", 1, "About Tarnwick"),
        new(States.Credits, "Credits", 2, "Credits and licences"),
        new(States.Privacy, "Privacy", 3, "Privacy"),
    ];

    public static UICanvasGroup Build(Transform canvas, Page page)
    {
        var group = Ui.Screen(page.State, canvas);
        var column = Chrome.InnerScreen(group, Guids.PageField(page.Number, 1), page.FallbackTitle, titleFromStaticPage: true);
        Ui.ContentLabel(column, "Text", Guids.PageField(page.Number, 2), "Body", "", fromStaticPage: true, keepLook: true);
        var link = Ui.Button(column, "Link", null, Ui.ButtonKind.Quiet, "", null, TextAnchor.MiddleLeft);
        var linkText = link.GetComponentInChildren<Text>()!;
        var field = linkText.sceneObject.AddComponent<FixedText>(f =>
        {
            f.Guid = Guids.PageField(page.Number, 3);
            f.text = linkText;
            f.FromStaticPage = true;
            f.KeepLook = true;
            f.HideWhenEmpty = true;
            f.HideTarget = link.sceneObject;
        });
        link.onClick.AddListener(field.OpenLink);
        // Starts hidden because it has no content yet; StaticPageView also searches inactive
        // children, so the link still gets its payload.
        link.sceneObject.SetActive(false);
        group.sceneObject.AddComponent<StaticPageView>(v =>
        {
            v.EntryName = page.EntryName;
            v.GUID = Guids.Page(page.Number);
            v.layoutToCalculate = column;
        });
        return new UICanvasGroup { Name = page.State, CG = group };
    }
}
