/*
 * Builds the main menu from two static lists: Tiles becomes a grid and Entries becomes the rows
 * below it, both inside one scrolling column under a fixed header. Build runs through each list
 * once, so a later change to a list does not reach a menu already built. Each click handler asks
 * the manager delegate at the moment of the tap, and from there either changes state, runs the
 * entry's own action or opens the label's link.
 */
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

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
        new("Highlight", Records.MenuGuids.Highlight, "Today's highlight", null, m => m.ShowTemplateRecordByTypeRecordID(AF_UITemplateBase.TypePrefix + nameof(AF_UITemplate_TempLink), 701)),
        new("Trails", Trails.TrailScreens.MenuGuid, "Trails on the map", Trails.TrailScreens.TrailList),
        new("TrailFinds", Trails.TrailScreens.FindsGuid, "Stops found", Trails.TrailScreens.Finds),
        new("Ar", Records.MenuGuids.Ar, "Augmented reality", Records.RecordScreens.ArList),
        new("Adoptions", AdoptionScreen.MenuGuid, "My adoptions", States.Adoptions),
    ];

    /// <summary>The grid above the entries: one tile per record list, three to a row.</summary>
    public static readonly List<MenuTile> Tiles =
    [
        new("Articles", Records.MenuGuids.Articles, "Places to visit", Records.RecordScreens.ArticleList, "\u2302"),
        new("Events", Records.MenuGuids.Events, "What's on", Records.RecordScreens.EventList, "\u2605"),
        new("Sites", Records.MenuGuids.Sites, "Sites", Records.RecordScreens.SiteList, "\u25C6"),
        new("Stories", Records.MenuGuids.Stories, "Stories", Records.RecordScreens.StoryList, "\u270E"),
        new("Offers", Records.MenuGuids.Offers, "Offers", Records.RecordScreens.OfferList, "\u2665"),
        new("Faqs", Records.MenuGuids.Faqs, "Questions", Records.RecordScreens.FaqList, "?"),
        new("Walks", Records.MenuGuids.Walks, "Walks", Records.RecordScreens.WalkList, "\u2691"),
        new("Videos", Records.MenuGuids.Videos, "Films", Records.RecordScreens.VideoList, "\u25B6"),
        new("Places", Records.MenuGuids.Places, "On the spot", Records.RecordScreens.PlaceList, "\u25CE"),
    ];

    /// <summary>
    /// Each height is used twice, for the header strip and for the top inset of the scrolling body,
    /// so the two always meet. The wide value hands 260 units from the header to the entries.
    /// </summary>
    const float HeaderHeight = 700, WideHeaderHeight = 440;

    /// <summary>
    /// The manager comes as a delegate because it may not exist yet while the menu is built. It is
    /// called on each tap, and when it returns null, tiles and entries that need it do nothing.
    /// </summary>
    public static UICanvasGroup Build(Transform canvas, Func<AppManagerBase?> manager)
    {
        var group = Ui.Screen(States.Menu, canvas);

        // a wide window is short: the header gives the entries the room
        var header = Ui.Node("Header", group.transform, Place.TopStrip(HeaderHeight), Place.TopStrip(WideHeaderHeight));
        Ui.Panel(header, Theme.Primary);
        var badge = Ui.Node("Badge", header.transform, Place.At(1, 1).Sized(260, 260).Moved(-Theme.Margin, -Theme.Margin - 24));
        // The badge is only a picture, so it must not catch taps.
        badge.AddComponent<Image>(i => i.raycastTarget = false);
        badge.AddComponent<FixedImage>(f => f.Guid = Guids.Badge);
        var texts = Ui.Node("Texts", header.transform, Place.Fill(left: Theme.Margin, bottom: 64, right: Theme.Margin, top: 56));
        Ui.Column(texts, 16, align: TextAnchor.LowerLeft);
        Ui.ContentLabel(texts.transform, "Title", Guids.AppTitle, "Display", "Tarnwick", keepLook: true);
        var subtitle = Ui.ContentLabel(texts.transform, "Subtitle", Guids.AppSubtitle, "Summary", "Abbey, mill and riverside trail", keepLook: true);
        subtitle.text!.color = Theme.OnPrimary.WithAlpha(0.85f);

        var body = Ui.Node("Entries", group.transform, Place.Fill(top: HeaderHeight), Place.Fill(top: WideHeaderHeight));
        var column = Ui.ScrollColumn(body, 24, Ui.MarginPadding(56, 96));
        var grid = Ui.Node("Tiles", column);
        // Rounds up to whole rows of three: 9 tiles give 11 / 3 = 3 rows, and a tenth would give
        // 12 / 3 = 4.
        var rows = (Tiles.Count + 2) / 3;
        // The grid's height is worked out by hand from the cell height and spacing set below: 3
        // rows need 3 * 220 + 2 * 24 = 708. Change the cell size, the spacing or the column count
        // and this sum and the row count must follow, or the entries below will overlap the tiles
        // or leave a gap.
        Ui.Size(grid, preferredHeight: rows * 220 + (rows - 1) * 24);
        grid.AddComponent<GridLayoutGroup>(g =>
        {
            // Three cells and two gaps take 3 * 306 + 2 * 24 = 966 units of width.
            g.cellSize = new Vector2(306, 220);
            g.spacing = new Vector2(24, 24);
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 3;
            g.childAlignment = TextAnchor.UpperCenter;
        });
        // The grid was added to the column before the entries, which is what keeps the tiles above
        // them.
        foreach (var tile in Tiles) AddTile(grid.transform, tile, manager);
        foreach (var entry in Entries) AddEntry(column, entry, manager);
        return new UICanvasGroup { Name = States.Menu, CG = group, uitype = UIType.MainMenu, useTopLogo = false };
    }

    /// <summary>
    /// Adds one full-width row whose tap action depends on which optional parts of the entry are
    /// set.
    /// </summary>
    static void AddEntry(RectTransform column, MenuEntry entry, Func<AppManagerBase?> manager)
    {
        var button = Ui.Button(column, "Menu_" + entry.Name, null, Ui.ButtonKind.Secondary, entry.Fallback, entry.LabelGuid, TextAnchor.MiddleLeft);
        // Found through its FixedText, which also carries the link used further down, so the
        // button has to be built with a label GUID.
        var label = button.GetComponentInChildren<FixedText>()!;
        label.text!.color = Theme.Ink;
        label.text.font = Theme.BoldFont;
        var chevron = Ui.Label(button.transform, "Chevron", "Heading", "\u203A", TextAnchor.MiddleRight).Placed(Place.Fill(right: 56));
        chevron.color = Theme.Primary;
        chevron.fontSize = 72;
        // The first match wins: a State is opened even if Open is set too, Open runs only without
        // a State, and an entry with neither, such as Website, follows the link of its label.
        if (entry.State is { } state) button.onClick.AddListener(() => manager()?.GoState(state));
        else if (entry.Open is { } open) button.onClick.AddListener(() => { if (manager() is { } m) open(m); });
        else button.onClick.AddListener(label.OpenLink);
    }

    /// <summary>
    /// Unlike an entry, a tile must name a state, so its tap has a single outcome.
    /// </summary>
    static void AddTile(Transform grid, MenuTile tile, Func<AppManagerBase?> manager)
    {
        var go = Ui.Node("Menu_" + tile.Name, grid);
        var bg = Ui.Panel(go, Theme.Primary, Theme.Rounded);
        var button = go.AddComponent<Button>(b =>
        {
            b.targetGraphic = bg;
            b.colors = Ui.PressColors();
        });
        button.onClick.AddListener(() => manager()?.GoState(tile.State));
        // In a tile 220 high the glyph keeps 84 free at the bottom, and the label starts 136 from
        // the top, which is the same height (220 - 136 = 84), so the two areas touch without
        // overlapping.
        var glyph = Ui.Label(go.transform, "Glyph", "Display", tile.Glyph, TextAnchor.MiddleCenter).Placed(Place.Fill(bottom: 84, top: 16));
        glyph.color = Theme.AccentLight;
        glyph.fontSize = 88;
        var label = Ui.ContentLabel(go.transform, "Label", tile.LabelGuid, "Button", tile.Fallback, TextAnchor.MiddleCenter, keepLook: true)
            .Placed(Place.Fill(left: 16, bottom: 16, right: 16, top: 136));
        label.text!.fontSize = 38;
        // Label text comes from content and can be long: it shrinks from 38 down to 26 to fit the
        // 68 units left to it.
        label.text.resizeTextForBestFit = true;
        label.text.resizeTextMinSize = 26;
        label.text.resizeTextMaxSize = 38;
    }
}
