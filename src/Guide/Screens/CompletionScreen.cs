/*
 * Lays out the page for a finished trail and hands the star, and the hidden page that can take its
 * place, to the given SeasonPlaces, while its two buttons call the GlobalCompletion component on
 * the same screen.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>The completion screen of a collection trail: praise, back to the trail, or start the collection again.</summary>
public static class CompletionScreen
{
    public static UICanvasGroup Build(Transform canvas, Trails.SeasonPlaces places)
    {
        ArgumentNullException.ThrowIfNull(places);
        var group = Ui.Screen(States.Completion, canvas);
        // Added before the buttons because they bind straight to this component's methods, with no
        // later lookup.
        var completion = group.sceneObject.AddComponent<GlobalCompletion>();
        var column = Chrome.InnerScreen(group, Guids.CompletionTitle, "Well done!");
        var star = Ui.Label(column, "Star", "Display", "\u2605", TextAnchor.MiddleCenter);
        star.color = Theme.AccentText;
        star.fontSize = 220;
        places.DefaultCompletion = star.sceneObject;
        // a season's own completion page, in the star's place
        var page = Ui.Node("SeasonCompletePage", column);
        // Minimum equals preferred, so the column can't squeeze the page below 900; the mask cuts
        // off what runs past its edges.
        Ui.Size(page, preferredHeight: 900, minHeight: 900);
        page.AddComponent<RectMask2D>();
        page.SetActive(false);
        places.CompletePage = page.rectTransform;
        Ui.ContentLabel(column, "Text", Guids.CompletionText, "Body", "You have found every stop of this trail.", keepLook: true);
        Ui.Button(column, "Exit", completion.btn_Exit, Ui.ButtonKind.Primary, "Back to the trail", Guids.CompletionExit);
        Ui.Button(column, "Reset", completion.btn_Reset, Ui.ButtonKind.Secondary, "Start the collection again", Guids.CompletionReset);
        return new UICanvasGroup { Name = States.Completion, CG = group, uitype = UIType.GlobalCongrats };
    }
}
