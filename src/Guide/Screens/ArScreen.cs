/*
 * Builds the panels of an AR experience once, under one screen group, and wires them to the
 * AR_UIManager it puts on that same group. Build is the entry point: it makes eight panels through
 * Card, Notice, Hint and Ui.Screen, fills in the manager's fields, turns all eight off and returns
 * the state with its manager. Presses travel the other way, from a button through the local Do to
 * a manager method. Nothing here decides which panel comes next; the manager holds a reference to
 * each of them for that.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// The app's AR state: the AR UI's panels over the camera view, one per step of an experience
/// (what you are about to see, download, loading, a safety warning, where to stand, finding the
/// floor, finding the poster, the live view). The camera view shows through: this state has no
/// paper behind it.
/// </summary>
public static class ArScreen
{
    public const string State = "AR";

    public sealed record Built(UICanvasGroup State, AR_UIManager Ui);

    public static Built Build(Transform canvas)
    {
        var group = Ui.Screen(State, canvas);
        // The buttons are made before the manager they call, because the manager's fields need the
        // finished buttons. Do therefore captures this variable and reads it at the moment of a
        // press, not when the button is made; a press while it is still null does nothing.
        AR_UIManager? ui = null;
        void Do(Action<AR_UIManager> act)
        {
            if (ui is not null) act(ui);
        }

        // ---- the entity card: the record's own heading, picture and text, or its description record ----
        var (entityCard, entity) = Card(group.transform, "ArEntityCard");
        // The four slots have fixed places measured from the top: heading 0 to 110, subheading 110
        // to 170, picture 180 to 600, paragraph 620 to 1020. A slot left empty keeps its space, so
        // changing one height means moving the tops below it by hand.
        var heading = Slot(entity, "HeadingSlot", 0, 110);
        var sub = Slot(entity, "SubheadingSlot", 110, 60);
        var image = Slot(entity, "ImageSlot", 180, 420);
        image.sceneObject.AddComponent<RectMask2D>();
        var para = Slot(entity, "ParagraphSlot", 620, 400);
        // Starts at the same top edge as the slots and lies over them, since a card uses either
        // this holder or the slots. It stops 250 above the foot and is masked there, so a long
        // description can't run over the size line and the buttons.
        var description = Ui.Node("DescriptionHolder", entity.transform, Place.Fill(bottom: 250)).rectTransform!;
        description.sceneObject.AddComponent<RectMask2D>();
        // A strip 60 high raised by 180 spans 180 to 240 from the foot, just under the
        // description's edge at 250. The buttons start at 20, so the line stays clear of them only
        // while Theme.TouchTarget is at most 160.
        var size = Ui.Label(entity.transform, "ArDownloadSize", "Caption", "", TextAnchor.MiddleCenter, localise: false).Placed(Place.BottomStrip(60, 0).Moved(0, 180));
        var cardButtons = Buttons(entity.transform);
        Ui.Button(cardButtons, "ArBack", () => Do(u => u.btn_ExitAR()), Ui.ButtonKind.Secondary, "Back");
        // Continue and Play now both call btnContinueOrStream, as do the warning and location
        // cards. No argument tells that method which button was pressed, so it has to work out the
        // step from the manager's own state.
        var cont = Ui.Button(cardButtons, "ArContinue", () => Do(u => u.btnContinueOrStream()), label: "Continue").sceneObject;
        var download = Ui.Button(cardButtons, "ArDownload", () => Do(u => u.btn_Download()), label: "Download").sceneObject;
        var stream = Ui.Button(cardButtons, "ArStream", () => Do(u => u.btnContinueOrStream()), label: "Play now").sceneObject;

        // ---- download and loading: the app's download screen lies over the first ----
        var downloading = Notice(group.transform, "ArDownloading", "Downloading the model…");
        var loading = Notice(group.transform, "ArLoading", "Getting the model ready…");

        // ---- the safety warning ----
        var (warning, warningCard) = Card(group.transform, "ArWarning");
        Ui.Label(warningCard.transform, "WarningTitle", "Title", "Look around you", TextAnchor.UpperLeft).Placed(Place.FromTop(0, 110, 0, 0));
        Ui.Label(warningCard.transform, "WarningText", "Body", "Watch where you step while you look through the camera. Keep clear of traffic, water and edges, and let others pass.", TextAnchor.UpperLeft)
            .Placed(Place.FromTop(130, 400, 0, 0));
        var warningButtons = Buttons(warningCard.transform);
        Ui.Button(warningButtons, "WarningBack", () => Do(u => u.btn_ExitAR()), Ui.ButtonKind.Secondary, "Back");
        Ui.Button(warningButtons, "WarningContinue", () => Do(u => u.btnContinueOrStream()), label: "I'm ready");

        // ---- where to stand ----
        var (location, locationCard) = Card(group.transform, "ArLocationCard");
        Ui.Label(locationCard.transform, "LocationTitle", "Kicker", "Where to stand", TextAnchor.UpperLeft).Placed(Place.FromTop(0, 70, 0, 0));
        var locationImage = Slot(locationCard, "LocationImageSlot", 80, 420);
        locationImage.sceneObject.AddComponent<RectMask2D>();
        var locationHolder = Ui.Node("LocationHolder", locationCard.transform, Place.Fill(bottom: 200, top: 80)).rectTransform!;
        locationHolder.sceneObject.AddComponent<RectMask2D>();
        var locationButtons = Buttons(locationCard.transform);
        Ui.Button(locationButtons, "LocationBack", () => Do(u => u.btn_ExitAR()), Ui.ButtonKind.Secondary, "Back");
        var locationContinue = Ui.Button(locationButtons, "LocationContinue", () => Do(u => u.btnContinueOrStream()), label: "I'm there").sceneObject;

        // ---- over the camera: finding the floor, finding the poster, the live view ----
        var floor = Hint(group.transform, "ArFindFloor", "Point the camera at the floor and move it slowly", () => Do(u => u.btn_ExitAR()));
        var target = Hint(group.transform, "ArFindTarget", "Now look at the poster", () => Do(u => u.btn_ExitAR()));
        var live = Ui.Screen("ArLive", group.transform);
        var liveBar = Ui.Node("LiveButtons", live.transform, Place.BottomStrip(Theme.TouchTarget + 80, 0));
        Ui.Row(liveBar, 24, new RectOffset(40, 40, 40, 40));
        Ui.Button(liveBar.transform, "LiveExit", () => Do(u => u.btn_ExitAR()), Ui.ButtonKind.Secondary, "Exit");
        Ui.Button(liveBar.transform, "LiveReset", () => Do(u => u.btnReset()), Ui.ButtonKind.Secondary, "Again");
        var closeUp = Ui.Button(liveBar.transform, "CloseUp", () => Do(u => u.btn_GoCloseView()), label: "Close up").sceneObject;
        var closeUpExit = Ui.Button(liveBar.transform, "CloseUpExit", () => Do(u => u.ResetCloseView()), label: "Back to camera").sceneObject;
        var photo = Ui.Button(liveBar.transform, "ArPhoto", () => Do(u => u.btn_TakePhotoAR()), label: "Photo").sceneObject;
        closeUp.SetActive(false);
        closeUpExit.SetActive(false);
        // Ends where the live bar begins: the bar is one touch target plus 40 of padding above and
        // below, the same TouchTarget + 80 used here. Change both together, or what is put here
        // will overlap the buttons.
        var aux = Ui.Node("AuxiliaryUI", live.transform, Place.Fill(bottom: Theme.TouchTarget + 80)).rectTransform!;

        ui = group.sceneObject.AddComponent<AR_UIManager>(u =>
        {
            u.CG_EntityCard = entityCard;
            u.CG_Download = downloading;
            u.CG_LoadingEntity = loading;
            u.CG_Warning = warning;
            u.CG_PreLocationCard = location;
            u.usesPreLocationCard = true;
            u.CG_LocationARFindFloor = floor;
            u.CG_LocationFindTarget = target;
            u.CG_LocationAREntity = live;
            u.AuxiliaryUIHolder = aux;
            u.EntityCardCustom_SeasonHolderRect = description;
            u.EntityCardImageRect = image;
            u.EntityCardHeadingRect = heading;
            u.EntityCardSubRect = sub;
            u.EntityCardParaRect = para;
            u.EntityDownloadSize = size;
            u.ContBtn_Continue = cont;
            u.ContBtn_Download = download;
            u.ContBtn_DownloadStream = stream;
            u.LocationCardCustom_SeasonHolderRect = locationHolder;
            u.EntityLocationImageRect = locationImage;
            u.LocationContinue = locationContinue;
            u.Btn_AllowClose3d = closeUp;
            u.Btn_ExitClose3d = closeUpExit;
            u.PhotoCaptureButton = [photo];
            u.uiFadeTime = 0.4f;
        });
        // Leaves the state with no step showing until one is turned on. A panel added above must
        // join this list as well as the manager's assignments, or it would show from the start
        // over the others.
        foreach (var panel in new[] { entityCard, downloading, loading, warning, location, floor, target, live }) UIGroupFades.CGOff(panel);
        var state = new UICanvasGroup { Name = State, CG = group, uitype = UIType.Ar, useMainBG = false, useTopLogo = false };
        return new Built(state, ui);
    }

    /// <summary>A card on paper over a dimmed camera view, inset from the screen's edges; answers its group and its inner column.</summary>
    static (CanvasGroup, SceneObject) Card(Transform parent, string name)
    {
        var group = Ui.Screen(name, parent);
        group.sceneObject.AddComponent<Image>(i => i.color = Theme.Scrim);
        var card = Ui.Node("Card", group.transform, Place.Fill(40, 40, 40, 80));
        Ui.Panel(card, Theme.Paper, Theme.Rounded);
        // Callers get this inner node, not the card, so the positions they pass are already inside
        // the paper's padding. The group returned with it covers the whole screen and so governs
        // the dimming and the card together.
        var inner = Ui.Node("Inner", card.transform, Place.Fill(Theme.Margin, 40, Theme.Margin, 56));
        return (group, inner);
    }

    static RectTransform Slot(SceneObject parent, string name, float top, float height) =>
        Ui.Node(name, parent.transform, Place.FromTop(top, height, 0, 0)).rectTransform!;

    static Transform Buttons(Transform parent)
    {
        var row = Ui.Node("Buttons", parent, Place.BottomStrip(Theme.TouchTarget, 0).Moved(0, 20));
        Ui.Row(row, 24, new RectOffset(0, 0, 0, 0), expandHeight: true);
        return row.transform;
    }

    /// <summary>Dark enough behind white text, whatever the camera shows.</summary>
    static readonly Color Shade = new(0.05f, 0.08f, 0.07f, 0.78f);

    /// <summary>A centred message on a dimmed view.</summary>
    static CanvasGroup Notice(Transform parent, string name, string text)
    {
        var group = Ui.Screen(name, parent);
        group.sceneObject.AddComponent<Image>(i => i.color = Shade);
        var label = Ui.Label(group.transform, "Text", "Heading", text, TextAnchor.MiddleCenter).Placed(Place.Fill(Theme.Margin, 0, Theme.Margin, 0));
        label.color = Theme.OnPrimary;
        return group;
    }

    /// <summary>A hint on a band at the top of the camera view, with a way out at the foot.</summary>
    static CanvasGroup Hint(Transform parent, string name, string text, Action exit)
    {
        var group = Ui.Screen(name, parent);
        var band = Ui.Node("Band", group.transform, Place.TopStrip(200, 0));
        Ui.Panel(band, Shade);
        var label = Ui.Label(band.transform, "Text", "Heading", text, TextAnchor.MiddleCenter).Placed(Place.Fill(Theme.Margin, 20, Theme.Margin, 20));
        label.color = Theme.OnPrimary;
        // The band is 200 high and loses 20 at top and bottom, leaving 160 for the text. Longer
        // text shrinks to fit, down to 30, and the label's own font size is the ceiling, so short
        // hints are not enlarged.
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 30;
        label.resizeTextMaxSize = label.fontSize;
        var foot = Ui.Node("Foot", group.transform, Place.BottomStrip(Theme.TouchTarget + 80, 0));
        Ui.Row(foot, 24, new RectOffset(40, 40, 40, 40));
        // The panel's name is the prefix, so ArFindFloor gets ArFindFloorExit and the two hints'
        // buttons can be told apart by name.
        Ui.Button(foot.transform, name + "Exit", exit, Ui.ButtonKind.Secondary, "Exit");
        return group;
    }
}
