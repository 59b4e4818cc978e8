using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>What lies around the screens: the paper background and the top bar with the back button.</summary>
public static class Chrome
{
    public static CanvasGroup Background(Transform canvas)
    {
        var group = Ui.Screen("MainBackground", canvas);
        var bg = group.sceneObject.AddComponent<Image>(i => i.color = Theme.Paper);
        bg.raycastTarget = false;
        return group;
    }

    /// <summary>The bar shown above inner screens: back, and the app's name.</summary>
    public static CanvasGroup TopBar(Transform canvas)
    {
        var bar = Ui.Node("TopBar", canvas);
        Ui.Strip(bar, Theme.AppBarHeight, top: true);
        var group = bar.AddComponent<CanvasGroup>();
        Ui.Panel(bar, Theme.Primary);

        var back = Ui.Node("Back", bar.transform);
        var rt = back.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(Theme.TouchTarget, Theme.TouchTarget);
        rt.anchoredPosition = new Vector2(16, 0);
        var circle = Ui.Panel(back, Color.white, Theme.Circle);
        back.AddComponent<Button>(b =>
        {
            b.targetGraphic = circle;
            b.colors = new ColorBlock
            {
                normalColor = Theme.Primary,
                highlightedColor = Theme.PrimaryDark,
                pressedColor = Color.Lerp(Theme.PrimaryDark, Color.black, 0.35f),
                selectedColor = Theme.PrimaryDark,
                disabledColor = Theme.Primary,
                fadeDuration = 0.08f,
            };
        });
        back.AddComponent<Button_JustBack>();
        var arrow = Ui.Label(back.transform, "Arrow", "Heading", "\u2190", TextAnchor.MiddleCenter);
        arrow.color = Theme.OnPrimary;
        arrow.fontSize = 64;
        Ui.Fill(arrow.sceneObject);

        var title = Ui.ContentLabel(bar.transform, "AppName", Guids.AppTitle, "Heading", "Tarnwick", TextAnchor.MiddleLeft, keepLook: true);
        title.text!.color = Theme.OnPrimary;
        Ui.Fill(title.sceneObject, left: Theme.TouchTarget + 40, right: Theme.Margin);
        return group;
    }

    /// <summary>The area of an inner screen below the top bar, with the screen's title at its head.</summary>
    public static RectTransform InnerScreen(CanvasGroup screen, string titleGuid, string titleFallback, bool titleFromStaticPage = false)
    {
        var body = Ui.Node("Body", screen.transform);
        Ui.Fill(body, top: Theme.AppBarHeight);
        var column = Ui.ScrollColumn(body, Theme.Gap, new RectOffset((int)Theme.Margin, (int)Theme.Margin, 64, 96));
        var title = Ui.ContentLabel(column, "ScreenTitle", titleGuid, "Title", titleFallback, fromStaticPage: titleFromStaticPage);
        title.KeepLook = true;
        return column;
    }

    /// <summary>A heading over a group of rows.</summary>
    public static Text Section(Transform column, string name, string guid, string fallback)
    {
        var t = Ui.ContentLabel(column, name, guid, "Caption", fallback, keepLook: true).text!;
        t.font = Theme.BoldFont;
        t.color = Theme.Primary;
        return t;
    }
}
