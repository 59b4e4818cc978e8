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
        var bar = Ui.Node("TopBar", canvas, Place.TopStrip(Theme.AppBarHeight));
        var group = bar.AddComponent<CanvasGroup>();
        Ui.Panel(bar, Theme.Primary);
        Ui.BackButton(bar.transform, Color.white, new ColorBlock
        {
            normalColor = Theme.Primary,
            highlightedColor = Theme.PrimaryDark,
            pressedColor = Color.Lerp(Theme.PrimaryDark, Color.black, 0.35f),
            selectedColor = Theme.PrimaryDark,
            disabledColor = Theme.Primary,
            fadeDuration = 0.08f,
        }, arrowSize: 64);

        var title = Ui.ContentLabel(bar.transform, "AppName", Guids.AppTitle, "Heading", "Tarnwick", TextAnchor.MiddleLeft, keepLook: true);
        title.text!.color = Theme.OnPrimary;
        title.Placed(Ui.BarTitle);
        return group;
    }

    /// <summary>The area of an inner screen below the top bar, with the screen's title at its head.</summary>
    public static RectTransform InnerScreen(CanvasGroup screen, string titleGuid, string titleFallback, bool titleFromStaticPage = false)
    {
        var column = Ui.ScrollColumn(Ui.Body(screen), Theme.Gap, Ui.MarginPadding(64, 96));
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
