using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>One entry of the main menu: its label from content, and the state it opens (none: the label's own link).</summary>
public sealed record MenuEntry(string Name, string LabelGuid, string Fallback, string? State);

/// <summary>The main menu: the site's header from content over a list of entries.</summary>
public static class MainMenuScreen
{
    /// <summary>The menu, top to bottom. A new screen adds its entry here.</summary>
    public static readonly List<MenuEntry> Entries =
    [
        new("About", Guids.MenuAbout, "About", States.About),
        new("MailingList", Guids.MenuMailingList, "Mailing list", States.MailingList),
        new("Settings", Guids.MenuSettings, "Settings", States.Settings),
        new("Credits", Guids.MenuCredits, "Credits", States.Credits),
        new("Privacy", Guids.MenuPrivacy, "Privacy", States.Privacy),
        new("Website", Guids.WebsiteLink, "Tarnwick online", null),
    ];

    public static UICanvasGroup Build(Transform canvas, Func<AppManagerBase?> manager)
    {
        var group = Ui.Screen(States.Menu, canvas);

        var header = Ui.Node("Header", group.transform);
        Ui.Strip(header, 700, top: true);
        Ui.Panel(header, Theme.Primary);
        var badge = Ui.Node("Badge", header.transform);
        var brt = badge.rectTransform!;
        brt.anchorMin = brt.anchorMax = new Vector2(1, 1);
        brt.pivot = new Vector2(1, 1);
        brt.sizeDelta = new Vector2(260, 260);
        brt.anchoredPosition = new Vector2(-Theme.Margin, -Theme.Margin - 24);
        badge.AddComponent<Image>(i => i.raycastTarget = false);
        badge.AddComponent<FixedImage>(f => f.Guid = Guids.Badge);
        var texts = Ui.Node("Texts", header.transform);
        Ui.Fill(texts, left: Theme.Margin, bottom: 72, right: Theme.Margin, top: 340);
        Ui.Column(texts, 16, align: TextAnchor.LowerLeft);
        Ui.ContentLabel(texts.transform, "Title", Guids.AppTitle, "Display", "Tarnwick", keepLook: true);
        var subtitle = Ui.ContentLabel(texts.transform, "Subtitle", Guids.AppSubtitle, "Summary", "Abbey, mill and riverside trail", keepLook: true);
        subtitle.text!.color = Theme.OnPrimary.WithAlpha(0.85f);

        var body = Ui.Node("Entries", group.transform);
        Ui.Fill(body, top: 700);
        var column = Ui.ScrollColumn(body, 24, new RectOffset((int)Theme.Margin, (int)Theme.Margin, 56, 96));
        foreach (var entry in Entries) AddEntry(column, entry, manager);
        return new UICanvasGroup { Name = States.Menu, CG = group, uitype = UIType.MainMenu, useTopLogo = false };
    }

    static void AddEntry(RectTransform column, MenuEntry entry, Func<AppManagerBase?> manager)
    {
        var button = Ui.Button(column, "Menu_" + entry.Name, null, Ui.ButtonKind.Secondary, entry.Fallback, entry.LabelGuid, TextAnchor.MiddleLeft);
        var label = button.GetComponentInChildren<FixedText>()!;
        label.text!.color = Theme.Ink;
        label.text.font = Theme.BoldFont;
        var chevron = Ui.Label(button.transform, "Chevron", "Heading", "\u203A", TextAnchor.MiddleRight);
        chevron.color = Theme.Primary;
        chevron.fontSize = 72;
        Ui.Fill(chevron.sceneObject, right: 56);
        if (entry.State is { } state) button.onClick.AddListener(() => manager()?.GoState(state));
        else button.onClick.AddListener(label.OpenLink);
    }
}
