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
        var hero = Ui.Node("Hero", group.transform);
        var hrt = hero.rectTransform!;
        hrt.anchorMin = new Vector2(0, 0.45f);
        hrt.anchorMax = Vector2.One;
        hrt.sizeDelta = Vector2.Zero;
        Ui.Panel(hero, Theme.Primary);
        var badge = Ui.Node("Badge", hero.transform);
        var brt = badge.rectTransform!;
        brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 0.5f);
        brt.sizeDelta = new Vector2(420, 420);
        badge.AddComponent<Image>(i => i.raycastTarget = false);
        badge.AddComponent<FixedImage>(f => f.Guid = Guids.Badge);

        var body = Ui.Node("Body", group.transform);
        var rt = body.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0.45f);
        rt.sizeDelta = Vector2.Zero;
        Ui.Column(body, 40, new RectOffset((int)Theme.Margin, (int)Theme.Margin, 72, 72));
        Ui.ContentLabel(body.transform, "Heading", Guids.WelcomeHeading, "Title", "Welcome to Tarnwick", keepLook: true);
        Ui.ContentLabel(body.transform, "Text", Guids.WelcomeText, "Body", "Explore the abbey, the mill and the riverside trail.", keepLook: true);
        var spacer = Ui.Node("Spacer", body.transform);
        Ui.Size(spacer, flexibleHeight: 1);
        Ui.Button(body.transform, "Start", () => manager()?.GoState(States.Menu), Ui.ButtonKind.Primary, "Start exploring", Guids.WelcomeStart);
        return new UICanvasGroup { Name = States.Welcome, CG = group, useTopLogo = false };
    }
}
