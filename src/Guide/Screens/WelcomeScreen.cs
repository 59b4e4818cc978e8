using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>The welcome screen a visitor meets first, until they choose to skip it in the settings.</summary>
public static class WelcomeScreen
{
    public static UICanvasGroup Build(Transform canvas, Func<AppManagerBase?> manager)
    {
        var group = Ui.Screen(States.Welcome, canvas);
        // side by side in a wide window, so the text and the start button keep their room
        var hero = Ui.Node("Hero", group.transform, Place.Span(new Vector2(0, 0.45f), Vector2.One), Place.Span(Vector2.Zero, new Vector2(0.45f, 1)));
        Ui.Panel(hero, Theme.Primary);
        var badge = Ui.Node("Badge", hero.transform, Place.At(0.5f, 0.5f).Sized(420, 420));
        badge.AddComponent<Image>(i => i.raycastTarget = false);
        badge.AddComponent<FixedImage>(f => f.Guid = Guids.Badge);

        var body = Ui.Node("Body", group.transform, Place.Span(Vector2.Zero, new Vector2(1, 0.45f)), Place.Span(new Vector2(0.45f, 0), Vector2.One));
        Ui.Column(body, 40, Ui.MarginPadding(72, 72));
        Ui.ContentLabel(body.transform, "Heading", Guids.WelcomeHeading, "Title", "Welcome to Tarnwick", keepLook: true);
        Ui.ContentLabel(body.transform, "Text", Guids.WelcomeText, "Body", "Explore the abbey, the mill and the riverside trail.", keepLook: true);
        Ui.Size(Ui.Node("Spacer", body.transform), flexibleHeight: 1);
        Ui.Button(body.transform, "Start", () => manager()?.GoState(States.Menu), Ui.ButtonKind.Primary, "Start exploring", Guids.WelcomeStart).sceneObject.AddComponent<DefaultButton>();
        return new UICanvasGroup { Name = States.Welcome, CG = group, useTopLogo = false };
    }
}
