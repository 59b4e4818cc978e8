/*
 * Builds two overlays: a progress screen driven by DownloadController and an offer driven by
 * PreDownloaderCheck. Both build methods make their cards with Card, fill them, then add the
 * controller to the overlay's root and hand it the parts. Build the progress screen first, because
 * BuildOffer asks for it once while it sets up the offer. Presses find their controller late,
 * through a captured variable in one case and the self function in the other, so the buttons can
 * be made before the component exists.
 */
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// The offline-content offer (the walks to download or remove, the free space) and the download
/// screen it hands the files to. Both lie over every screen on a dimmed backdrop.
/// </summary>
public static class DownloadScreens
{
    /// <summary>
    /// Names the setting for the list of walks. The full-mode switch adds "Full" to it, giving
    /// SkipOfflineOfferFull, so turning off one offer at start leaves the other alone. Renaming it
    /// would lose choices already stored.
    /// </summary>
    public const string SkipOfferKey = "SkipOfflineOffer";

    /// <summary>
    /// A dialog card, centred: as tall as what it holds, up to the window's height less a margin.
    /// Past that its content scrolls while its foot (the buttons) stays in view, so a short window
    /// still reaches them. Answers the card (what is shown and hidden), the column its content goes
    /// in and the foot.
    /// </summary>
    public static (SceneObject Card, Transform Content, Transform Foot) Card(Transform parent, string name)
    {
        var card = Ui.Node(name, parent, Place.Across(0.5f, 0, inset: Theme.Margin));
        Ui.Panel(card, Theme.Paper, Theme.Rounded);
        Ui.Column(card, 0);
        var body = Ui.Node("Body", card.transform);
        var content = Ui.VerticalScroll(body.transform, "Content", 0, c =>
        {
            // Bottom padding is 28 here and the foot has no top padding, so the gap between the
            // last item and the first button row is 28, the same as the spacing between items.
            Ui.Column(c, 28, new RectOffset(56, 56, 56, 28));
            c.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);
        });
        // The scrolling content sits inside the body, so the card's column can't take its height
        // directly; LayoutFrom passes it on. The card is then sized to content plus foot, and once
        // parentInset caps the card, the body is the part that gives way while the foot keeps its
        // height.
        body.AddComponent<LayoutFrom>(l =>
        {
            l.source = content;
            l.flexible = 1;
        });
        var foot = Ui.Node("Foot", card.transform);
        Ui.Column(foot, 28, new RectOffset(56, 56, 0, 56));
        card.AddComponent<ContentSizeFitter>(f =>
        {
            f.verticalFit = FitMode.PreferredSize;
            f.parentInset = Theme.Margin;
        });
        return (card, content, foot.transform);
    }

    static (CanvasGroup Group, SceneObject Root) Overlay(Transform canvas, string name)
    {
        var group = Ui.Screen(name, canvas);
        Ui.Panel(group.sceneObject, Theme.Scrim);
        return (group, group.sceneObject);
    }

    /// <summary>A row of equal buttons in a card's column, filled in order; answers the row and its buttons.</summary>
    static (SceneObject Row, Button[] Buttons) ButtonRow(Transform parent, string name, params (string Name, Action OnClick, Ui.ButtonKind Kind, string Label)[] buttons)
    {
        var row = Ui.Node(name, parent);
        Ui.Row(row, 24);
        Ui.Size(row, preferredHeight: Theme.TouchTarget, minHeight: Theme.TouchTarget);
        // The spread builds the buttons at once, in argument order, so an index into the result
        // matches the order of the tuples; BuildOffer relies on that for its Apply button.
        return (row, [.. buttons.Select(b => Ui.Button(row.transform, b.Name, b.OnClick, b.Kind, b.Label))]);
    }

    // ---- the download screen ----

    public static DownloadController BuildDownloadScreen(Transform canvas)
    {
        var (group, root) = Overlay(canvas, "DownloadScreen");
        var (_, card, cardFoot) = Card(root.transform, "Card");
        Ui.Label(card, "Heading", "Heading", "Offline content", TextAnchor.MiddleLeft);
        var message = Ui.Label(card, "Message", "Title", "Downloading", TextAnchor.MiddleLeft);
        var bar = Ui.Node("Bar", card.transform);
        Ui.Size(bar, preferredHeight: 36);
        Ui.Panel(bar, Theme.Divider, Theme.Thin);
        var area = Ui.Node("Fill Area", bar.transform, Place.Fill());
        var fill = Ui.Node("Fill", area.transform, Place.Fill());
        Ui.Panel(fill, Theme.Primary, Theme.Thin);
        var slider = bar.AddComponent<Slider>(s =>
        {
            s.fillRect = fill.rectTransform;
            s.interactable = false;
        });
        var bytes = Ui.Label(card, "Bytes", "Body", "", TextAnchor.MiddleLeft);
        var error = Ui.Label(card, "Error", "Body", "", TextAnchor.UpperLeft);
        error.color = new Color(0.62f, 0.16f, 0.12f);
        error.supportRichText = true;

        // Stays null until the component is added below. The lambdas read it when pressed, so they
        // reach the controller although the rows are made first, and the controller needs those
        // rows in turn.
        DownloadController? screen = null;
        // The four rows share three methods: Cancel and Back both call btn_CancelDownload,
        // Continue and Skip both call btn_ContinueSkip, and Retry appears in two rows. A change to
        // one of these methods therefore changes two buttons.
        var (cancel, _) = ButtonRow(cardFoot, "CancelButtons",
            ("DownloadCancel", () => screen?.btn_CancelDownload(), Ui.ButtonKind.Secondary, "Cancel"));
        var (cont, _) = ButtonRow(cardFoot, "ContinueButtons",
            ("DownloadContinue", () => screen?.btn_ContinueSkip(), Ui.ButtonKind.Primary, "Continue"));
        var (backRetry, _) = ButtonRow(cardFoot, "BackRetryButtons",
            ("DownloadBack", () => screen?.btn_CancelDownload(), Ui.ButtonKind.Secondary, "Back"),
            ("DownloadRetry", () => screen?.btn_Retry(), Ui.ButtonKind.Primary, "Retry"));
        var (retrySkip, _) = ButtonRow(cardFoot, "RetrySkipButtons",
            ("DownloadRetry", () => screen?.btn_Retry(), Ui.ButtonKind.Primary, "Retry"),
            ("DownloadSkip", () => screen?.btn_ContinueSkip(), Ui.ButtonKind.Secondary, "Skip"));

        screen = root.AddComponent<DownloadController>(d =>
        {
            d.MainCanvas = group;
            d.DownloadMessage = message;
            d.PercentageBar = slider;
            d.TotBytes = bytes;
            d.ErrorMessage = error;
            d.CancelButton = cancel;
            d.ContinueButton = cont;
            d.BackRetryButtons = backRetry;
            d.RetrySkipButtons = retrySkip;
        });
        return screen;
    }

    // ---- the offer ----

    public sealed record OfferParts(PreDownloaderCheck Offer, SceneObject SettingsButton);

    /// <summary>
    /// screen is called once, as the offer is set up, so it must already answer the download screen
    /// or the offer's DownloadScreen is set to null. self is called at each press and may answer
    /// null until the caller has stored the returned offer; such a press does nothing.
    /// </summary>
    public static OfferParts BuildOffer(Transform canvas, Func<DownloadController?> screen, Func<PreDownloaderCheck?> self)
    {
        var (group, root) = Overlay(canvas, "OfflineOffer");

        // one walk at a time, as its record opens
        var (od, odColumn, odFoot) = Card(root.transform, "PanelBatchOD");
        Ui.Label(odColumn, "Heading", "Title", "Download this walk?", TextAnchor.MiddleLeft);
        Ui.Label(odColumn, "Why", "Body", "Its pictures, narration and films are not on this device yet. Downloaded, they play without a connection.", TextAnchor.UpperLeft);
        var odBytes = Ui.Label(odColumn, "Bytes", "Summary", "", TextAnchor.MiddleLeft);
        ButtonRow(odFoot, "Buttons",
            ("WalkNotNow", () => self()?.btn_OnDemandSkip(), Ui.ButtonKind.Secondary, "Not now"),
            ("WalkDownload", () => self()?.btn_OnDemandDownload(), Ui.ButtonKind.Primary, "Download"));

        // everything the server lists (full mode)
        var (full, fullColumn, fullFoot) = Card(root.transform, "PanelFull");
        Ui.Label(fullColumn, "Heading", "Title", "Download for offline use?", TextAnchor.MiddleLeft);
        var fullBytes = Ui.Label(fullColumn, "Bytes", "Summary", "", TextAnchor.MiddleLeft);
        var fullSkip = Ui.SwitchRow(fullColumn, "SkipFull", Guids.OfferSkipAtStart, "Don't ask again at start", SkipOfferKey + "Full", authoredOn: false);
        // Skip and Download here use the same two methods as Not now and Apply in the list of
        // walks, so btn_OnSkip and btn_OnDownloadFull must serve both panels.
        ButtonRow(fullFoot, "Buttons",
            ("OfferSkip", () => self()?.btn_OnSkip(), Ui.ButtonKind.Secondary, "Skip"),
            ("OfferDownload", () => self()?.btn_OnDownloadFull(), Ui.ButtonKind.Primary, "Download"));

        // one row per walk
        var (batched, batchedColumn, batchedFoot) = Card(root.transform, "PanelBatchStart");
        Ui.Label(batchedColumn, "Heading", "Title", "Walks for offline use", TextAnchor.MiddleLeft);
        Ui.Label(batchedColumn, "Why", "Body", "Choose walks to keep on this device, or remove ones you have finished with.", TextAnchor.UpperLeft);
        var rows = Ui.Node("Rows", batchedColumn);
        Ui.Column(rows, 20);
        var row = BatchRow(rows.transform);
        // The floor set below comes to 3 times 46 times 1.2, or 165.6. It is a minimum only, so
        // longer text can still make the label taller.
        var total = Ui.Label(batchedColumn, "Total", "Summary", "", TextAnchor.UpperLeft);
        // room for the longest totals from the start, so the card keeps its size as they change
        Ui.Size(total.sceneObject, minHeight: 3 * 46 * 1.2f);
        var batchSkip = Ui.SwitchRow(batchedColumn, "SkipBatched", Guids.OfferSkipAtStart, "Don't ask again at start", SkipOfferKey, authoredOn: false);
        var main = ButtonRow(batchedFoot, "Buttons",
            ("OfferNotNow", () => self()?.btn_OnSkip(), Ui.ButtonKind.Secondary, "Not now"),
            ("OfferApply", () => self()?.btn_OnDownloadFull(), Ui.ButtonKind.Primary, "Apply")).Buttons[1];
        // main is Buttons[1], the second tuple, so OfferApply; swapping the two would dim Not now
        // instead. The component sets the alpha to 0.4 while the button isn't interactable and
        // back to 1 when it is.
        main.sceneObject.AddComponent<DimWhenDisabled>();

        var removal = Ui.Node("Removal", root.transform, Place.Fill());
        var removalGroup = removal.AddComponent<CanvasGroup>();
        var (_, removalCard, _) = Card(removal.transform, "Card");
        Ui.Label(removalCard, "Heading", "Title", "Removing walks", TextAnchor.MiddleLeft);
        var removalText = Ui.Label(removalCard, "Text", "Body", "", TextAnchor.UpperLeft);
        removalText.supportRichText = true;

        // the settings screen gets a copy of this while there is something to offer
        var settingsButton = Ui.Button(root.transform, "OfflineContentButton", null, Ui.ButtonKind.Secondary, "Download walks for offline use", align: TextAnchor.MiddleLeft).sceneObject;
        settingsButton.SetActive(false);

        var offer = root.AddComponent<PreDownloaderCheck>(p =>
        {
            p.CGAll = group;
            p.PanelFull = full;
            p.Text_FullBytes = fullBytes;
            p.SkipFullOnStartToggle = fullSkip.toggle;
            p.PanelBatchStart = batched;
            p.Text_BatchTotal = total;
            p.SkipBatchedOnStartToggle = batchSkip.toggle;
            p.BatchButtonPrefab = row;
            p.BatchMainDownloadButton = main;
            p.PanelBatchOD = od;
            p.Text_BatchODBytes = odBytes;
            p.RemovalScreen = removalGroup;
            p.RemovalText = removalText;
            p.DownloadScreen = screen();
            p.SettingsButton = settingsButton;
        });
        return new OfferParts(offer, settingsButton);
    }

    /// <summary>A walk's row: its name and sizes, a download switch and (when it is stored) a remove switch.</summary>
    static PreDownloadBatchButton BatchRow(Transform parent)
    {
        var row = Ui.Node("BatchRow", parent);
        Ui.Panel(row, Theme.Surface, Theme.Rounded);
        // The row's parts depend on this 250: the lower parts take 0.6 of it, or 150, which is
        // also the name's bottom inset, and the name gets 250 - 150 - 20 = 80. After its insets of
        // 12 a lower part is 126 high. A new height means a new inset for the name.
        Ui.Size(row, preferredHeight: 250, minHeight: 250);
        var name = Ui.Label(row.transform, "Name", "Heading", "Walk", TextAnchor.MiddleLeft, localise: false).Placed(Place.Fill(left: 40, right: 40, top: 20, bottom: 150));
        var install = Ui.Node("Install", row.transform, Part(0, 0.5f));
        // The 270 kept free on the right holds the 260-wide switch, leaving 10 between figure and
        // switch.
        var size = Ui.Label(install.transform, "Size", "Body", "", TextAnchor.MiddleLeft).Placed(Place.Fill(right: 270));
        OneLine(size);
        var download = Switch(install.transform, "DownloadSwitch", "Save");
        var remove = Ui.Node("Remove", row.transform, Part(0.5f, 1));
        var removeSize = Ui.Label(remove.transform, "RemoveSize", "Body", "", TextAnchor.MiddleLeft).Placed(Place.Fill(right: 270));
        OneLine(removeSize);
        var removeSwitch = Switch(remove.transform, "RemoveSwitch", "Remove");

        var button = row.AddComponent<PreDownloadBatchButton>(b =>
        {
            b.Item = name;
            b.Size = size;
            b.RemoveSize = removeSize;
            b.BtnToggle = download;
            b.RemoveBtnToggle = removeSwitch;
            b.InstallBlock = install;
            b.RemoveBlock = remove;
        });
        // Wired last, since the component needs the switches and the switches need the component.
        // On and off both call the same method without an argument, so the handler runs at either
        // change and has to read the switch for its state. The lambdas reach the row only through
        // r, not by capturing button.
        download.WhenTurnedOn.AddPersistent(button, r => r.btn_OnClick(), nameof(PreDownloadBatchButton.btn_OnClick));
        download.WhenTurnerOff.AddPersistent(button, r => r.btn_OnClick(), nameof(PreDownloadBatchButton.btn_OnClick));
        removeSwitch.WhenTurnedOn.AddPersistent(button, r => r.btn_OnRemove(), nameof(PreDownloadBatchButton.btn_OnRemove));
        removeSwitch.WhenTurnerOff.AddPersistent(button, r => r.btn_OnRemove(), nameof(PreDownloadBatchButton.btn_OnRemove));
        return button;
    }

    /// <summary>A figure that stays on one line, smaller where the row is narrow.</summary>
    static void OneLine(Text text)
    {
        // Overflow stops the wrapping, and best fit then shrinks the text instead, to 24 at the
        // least. The ceiling is the font size at the time of the call, so call this after the
        // label has its final size.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 24;
        text.resizeTextMaxSize = text.fontSize;
    }

    /// <summary>The lower part of a row from <paramref name="from"/> to <paramref name="to"/> of its width.</summary>
    static Place Part(float from, float to) => Place.Span(new Vector2(from, 0), new Vector2(to, 0.6f)).Inset(28, 12, 28, 12);

    /// <summary>A two-button switch: a light "off" pill and a filled "on" pill, one shown at a time.</summary>
    static Button_Toggle Switch(Transform parent, string name, string label)
    {
        var holder = Ui.Node(name, parent, Place.At(1, 0.5f).Sized(260, Theme.TouchTarget));
        var off = Ui.Button(holder.transform, "Off", null, Ui.ButtonKind.Secondary, label).Placed(Place.Fill());
        // Only the off button exists at this point, so the loop touches its text alone. The on
        // button's text gets the same insets of 16 below, which keeps the label in place when the
        // pills change over.
        foreach (var t in holder.GetComponentsInChildren<Text>()) t.Placed(Place.Fill(left: 16, right: 16));
        off.GetComponent<Image>()!.color = Theme.Divider;
        var on = Ui.Button(holder.transform, "On", null, Ui.ButtonKind.Primary, label).Placed(Place.Fill());
        on.GetComponentInChildren<Text>()!.Placed(Place.Fill(left: 16, right: 16));
        return holder.AddComponent<Button_Toggle>(t =>
        {
            t.WhenOffButton = off;
            t.WhenOnButton = on;
        });
    }
}
