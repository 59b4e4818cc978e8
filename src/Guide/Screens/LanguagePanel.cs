/*
 * Builds a full-screen panel with a prompt above a list, and leaves filling that list to the
 * LanguageSelector placed on it. The panel is only put together here; the caller gets its group
 * and the selector to work with afterwards.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>The first-start language panel: one large button per language of the manifest.</summary>
public static class LanguagePanel
{
    public static (CanvasGroup Group, LanguageSelector Selector) Build(Transform canvas)
    {
        var group = Ui.Screen("LanguagePanel", canvas);
        Ui.Panel(group.sceneObject, Theme.Primary);

        var column = Ui.Node("Column", group.transform, Place.Across(0.5f, 900, inset: Theme.Margin + 32));
        Ui.Column(column, 48, align: TextAnchor.MiddleCenter);

        var prompt = Ui.ContentLabel(column.transform, "Prompt", Guids.LanguagePrompt, "Title", "Choose your language", TextAnchor.MiddleCenter, keepLook: true);
        prompt.text!.color = Theme.OnPrimary;

        var list = Ui.Node("Languages", column.transform);
        Ui.Column(list, Theme.Gap);
        // The number of languages is not known while building, so the list takes its height from
        // the buttons it ends up holding.
        list.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);

        // the selector copies this button for each language
        var template = Ui.Button(list.transform, "LanguageButton", null, Ui.ButtonKind.Secondary, "Language");
        // Hidden so that the pattern button does not itself appear as one more language.
        template.sceneObject.SetActive(false);
        var selector = list.AddComponent<LanguageSelector>(s =>
        {
            s.LangSelButtonPrefab = template.sceneObject;
            s.IsIntroLangSelect = true;
        });
        return (group, selector);
    }
}
