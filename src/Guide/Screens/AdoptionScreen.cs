using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// "My adoptions": the adopted AR finds as a carousel of their description cards, each with the
/// days it has left, to open again or to let go (after asking). With none, a line says how to adopt.
/// </summary>
public static class AdoptionScreen
{
    public const string MenuGuid = "b2d40001-5c3e-4a10-8b02-0000000001a1";
    public const string TitleGuid = "b2d40001-5c3e-4a10-8b02-0000000001a2";

    /// <summary>The screen's state, and what <see cref="Attach"/> gives the adoption manager.</summary>
    public sealed record Parts(UICanvasGroup State, ScrollRect Carousel, HorizontalScrollSnap Snap, RectTransform Staging,
        SceneObject DeleteDialog, SceneObject ExpiryLine, SceneObject LegacyCard, SceneObject[] WithAdoptions, Text PageLabel);

    const float CarouselTop = 170, ActionsHeight = Theme.TouchTarget + 56, CarouselBottom = ActionsHeight + Theme.TouchTarget + 16;

    // the carousel over the pager and the buttons; a wide window keeps the same readable column
    static readonly Place Cards = Place.Fill(Theme.Margin, CarouselBottom, Theme.Margin, CarouselTop);

    public static Parts Build(Transform canvas, Func<AppManagerBase?> app)
    {
        var group = Ui.Screen(States.Adoptions, canvas);
        // below the app's top bar, like the other inner screens
        var body = Ui.Body(group);
        Ui.ContentLabel(body.transform, "ScreenTitle", TitleGuid, "Title", "My adoptions").Placed(Place.FromTop(48, 100, Theme.Margin, Theme.Margin));

        // cards are made here, unseen, before they join the carousel
        var staging = Ui.Node("AdoptionStaging", body.transform, Cards);
        staging.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0;
            g.blocksRaycasts = false;
            g.interactable = false;
        });

        var view = Ui.Node("AdoptionCarousel", body.transform, Cards);
        Ui.Panel(view, Theme.Surface, Theme.Rounded);
        view.AddComponent<RectMask2D>();
        var strip = Ui.Node("Cards", view.transform, Place.Fill()).rectTransform!;
        var scroll = view.AddComponent<ScrollRect>(s =>
        {
            s.content = strip;
            s.viewport = view.rectTransform;
            // the pager turns the pages; the view only holds them
            s.horizontal = false;
            s.vertical = false;
        });
        var snap = view.AddComponent<HorizontalScrollSnap>(s => s.content = strip);

        var pager = Ui.Node("AdoptionPager", body.transform, Place.BottomStrip(Theme.TouchTarget).Moved(0, ActionsHeight + 8));
        var previous = Ui.Button(pager.transform, "Previous", snap.PreviousScreen, Ui.ButtonKind.Quiet, "\u2039");
        previous.rectTransform!.place = Place.At(0, 0.5f).Sized(Theme.TouchTarget, Theme.TouchTarget).Moved(Theme.Margin + Theme.TouchTarget / 2, 0);
        var next = Ui.Button(pager.transform, "Next", snap.NextScreen, Ui.ButtonKind.Quiet, "\u203A");
        next.rectTransform!.place = Place.At(1, 0.5f).Sized(Theme.TouchTarget, Theme.TouchTarget).Moved(-Theme.Margin - Theme.TouchTarget / 2, 0);
        foreach (var arrow in new[] { previous, next }) arrow.GetComponentInChildren<Text>()!.fontSize = 96;
        var pageLabel = Ui.Label(pager.transform, "Page", "Caption", "", TextAnchor.MiddleCenter, localise: false).Placed(Place.Fill());
        pageLabel.color = Theme.InkMuted;

        AdoptionManager? Manager() => AdoptionManager.instance;
        var actions = Ui.Node("AdoptionActions", body.transform, Place.BottomStrip(ActionsHeight, 0));
        Ui.Row(actions, Theme.Gap, new RectOffset((int)Theme.Margin, (int)Theme.Margin, 16, 40), expandHeight: true);
        Ui.Button(actions.transform, "Launch", () => Launch(Manager(), app()), Ui.ButtonKind.Primary, "Open");
        Ui.Button(actions.transform, "Delete", () => Manager()?.btn_ShowDeleteDialog(), Ui.ButtonKind.Secondary, "Delete");

        var empty = Ui.Node("AdoptionsEmpty", body.transform, Cards);
        Ui.Column(empty, Theme.Gap, default, TextAnchor.MiddleCenter);
        Ui.Label(empty.transform, "EmptyTitle", "Heading", "No adoptions yet", TextAnchor.MiddleCenter);
        Ui.Label(empty.transform, "EmptyText", "Body", "Adopt a find in the AR view and it waits here, to visit again.", TextAnchor.MiddleCenter).color = Theme.InkMuted;

        var dialog = DeleteDialog(group.transform, Manager);
        var line = ExpiryLine(canvas);
        var legacy = LegacyCard(canvas);
        group.sceneObject.AddComponent<AdoptionScreenView>(p =>
        {
            p.app = app;
            p.snap = snap;
            p.label = pageLabel;
            p.empty = empty;
            p.pager = pager;
            p.withCards = [view, actions];
        });

        var state = new UICanvasGroup { Name = States.Adoptions, CG = group };
        return new Parts(state, scroll, snap, staging.rectTransform!, dialog, line, legacy, [view, actions], pageLabel);
    }

    /// <summary>Gives the adoption manager its carousel, dialog and card templates.</summary>
    public static void Attach(AdoptionManager manager, Parts parts)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(parts);
        manager.ScrollRect = parts.Carousel;
        manager.ScrollSnapComponent = parts.Snap;
        manager.StagingRect = parts.Staging;
        manager.DeleteDialog = parts.DeleteDialog;
        manager.ExpiryDateInjectPrefab = parts.ExpiryLine;
        manager.LegacyCard = parts.LegacyCard;
        manager.EnableObjectsOnAdoptions = parts.WithAdoptions;
    }

    /// <summary>
    /// Opens the adoption shown: its AR experience where the app has the AR view and the AR record's
    /// template; otherwise the record that describes it, so the card still leads somewhere.
    /// </summary>
    static void Launch(AdoptionManager? manager, AppManagerBase? app)
    {
        if (manager?.CurrentAdoption() is not { } adoption) return;
        if (AR_Manager.instance is not null && adoption.AugmentedRealityRecord is { } ar && APIRuntimeManager.GetTemplateByType(ar.Type, ar.ID) is not null)
        {
            manager.btn_Launch();
            return;
        }
        if ((adoption.DescriptionTemplateRecord ?? adoption.AugmentedRealityRecord) is { } record && app is not null
            && APIRuntimeManager.GetTemplateByType(record.Type, record.ID) is not null)
        {
            app.ShowTemplateRecordByTypeRecordID(record.Type, record.ID);
            return;
        }
        Log.Warning("Nothing to open for the adoption " + adoption.ARName);
    }

    static SceneObject DeleteDialog(Transform screen, Func<AdoptionManager?> manager)
    {
        var dialog = Ui.Node("AdoptionDeleteDialog", screen, Place.Fill());
        Ui.Panel(dialog, Theme.Scrim);
        var card = Ui.Node("Card", dialog.transform, Place.At(0.5f, 0.5f).Sized(900, 760));
        Ui.Panel(card, Theme.Surface, Theme.Rounded);
        Ui.Column(card, Theme.Gap, new RectOffset((int)Theme.Margin, (int)Theme.Margin, 56, 48));
        Ui.Label(card.transform, "Question", "Heading", "Delete this adoption?");
        Ui.Label(card.transform, "Detail", "Body", "It leaves your adoptions. You can adopt it again in the AR view.").color = Theme.InkMuted;
        Ui.Button(card.transform, "ConfirmDelete", () => manager()?.btn_delete(), Ui.ButtonKind.Primary, "Delete");
        Ui.Button(card.transform, "CancelDelete", () => manager()?.btn_cancel(), Ui.ButtonKind.Secondary, "Cancel");
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>The line put at the head of each description card.</summary>
    static SceneObject ExpiryLine(Transform holder)
    {
        var line = Ui.Node("ExpiryLine", holder);
        Ui.Panel(line, Theme.AccentLight, Theme.Pill);
        Ui.Size(line, preferredHeight: 96, minHeight: 96);
        var text = Ui.Label(line.transform, "Expiry", "Caption", "", TextAnchor.MiddleCenter, localise: false).Placed(Place.Fill(left: 32, right: 32));
        text.color = Theme.AccentText;
        text.font = Theme.BoldFont;
        line.SetActive(false);
        return line;
    }

    /// <summary>The card of an adoption its AR record describes: picture, heading, subheading and text.</summary>
    static SceneObject LegacyCard(Transform holder)
    {
        var card = Ui.Node("LegacyCard", holder);
        var picture = Ui.Node("Image", card.transform, Place.Span(new(0, 0.55f), new(1, 1))).rectTransform!;
        picture.sceneObject.AddComponent<RectMask2D>();
        // under the picture, or in its place when the record has none
        Ui.Panel(picture.sceneObject, Theme.Primary).raycastTarget = false;
        Ui.Label(picture, "Mark", "Display", "AR", TextAnchor.MiddleCenter, localise: false).Placed(Place.Fill()).color = Theme.OnPrimary;
        var heading = Ui.Node("Heading", card.transform, Place.Span(new(0, 0.45f), new(1, 0.55f)).Inset(Theme.Margin, 0, Theme.Margin, 0)).rectTransform!;
        var sub = Ui.Node("Subheading", card.transform, Place.Span(new(0, 0.37f), new(1, 0.45f)).Inset(Theme.Margin, 0, Theme.Margin, 0)).rectTransform!;
        var description = Ui.Node("Description", card.transform, Place.Span(new(0, 0), new(1, 0.37f)).Inset(Theme.Margin, 32, Theme.Margin, 0)).rectTransform!;
        card.AddComponent<AdoptionLegacyCard>(c =>
        {
            c.Image = picture;
            c.Heading = heading;
            c.Subheading = sub;
            c.Description = description;
        });
        card.SetActive(false);
        return card;
    }
}

/// <summary>
/// Keeps the adoptions screen current: on entering it the cards are made again from the records as
/// the content has them now (a stored copy may predate the last update), "2 of 3" follows the
/// carousel, the pager shows with more than one card, and with none the empty line stands in for the carousel.
/// </summary>
public sealed class AdoptionScreenView : Component
{
    public Func<AppManagerBase?>? app;
    public HorizontalScrollSnap? snap;
    public Text? label;
    public SceneObject? empty;
    public SceneObject? pager;
    /// <summary>Shown only with a card to act on (an adoption without a card, such as a legacy one before its AR template exists, has none).</summary>
    public SceneObject?[] withCards = [];
    int pageSeen = -2, countSeen = -1, languageSeen = -1;
    bool wasShown;

    protected override void Update()
    {
        var manager = AdoptionManager.instance;
        var shown = app?.Invoke()?.currentUICG?.Name == States.Adoptions;
        if (shown && !wasShown && manager is not null) RefreshRecords(manager);
        wasShown = shown;
        var count = manager is not null ? manager.AdoptionListings.Count : 0;
        Show(pager, count > 1);
        Show(empty, count == 0);
        foreach (var o in withCards) Show(o, count > 0);
        var page = snap.IsAlive() ? snap.CurrentPage : 0;
        if (languageSeen >= 0 && languageSeen != APIWorkspace.LanguageIndx && manager is not null)
        {
            // the expiry lines are written in the language of the moment
            manager.DisplayCollectedAR();
            count = manager.AdoptionListings.Count;
            page = snap.IsAlive() ? snap.CurrentPage : 0;
        }
        if (page == pageSeen && count == countSeen && languageSeen == APIWorkspace.LanguageIndx) return;
        pageSeen = page;
        countSeen = count;
        languageSeen = APIWorkspace.LanguageIndx;
        if (label.IsAlive()) label.text = count > 0 ? UiText.Format("{0} of {1}", page + 1, count) : "";
        Log.Info(count > 0 ? $"Adoption card {page + 1} of {count}" : "No adoption cards");
    }

    static void Show(SceneObject? o, bool on)
    {
        if (o.IsAlive() && o.activeSelf != on) o.SetActive(on);
    }

    /// <summary>Each adoption's records replaced by the content's current ones of the same ID; the cards made again when any changed.</summary>
    public static void RefreshRecords(AdoptionManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var changed = false;
        foreach (var adoption in manager.Adoptions)
        {
            if (Current(adoption.DescriptionTemplateRecord) is { } description)
            {
                adoption.DescriptionTemplateRecord = description;
                changed = true;
            }
            if (Current(adoption.AugmentedRealityRecord) is { } ar)
            {
                adoption.AugmentedRealityRecord = ar;
                changed = true;
            }
        }
        if (changed) manager.DisplayCollectedAR();
    }

    static AF_UITemplateBase.Template? Current(AF_UITemplateBase.Template? stored)
    {
        if (stored is null || APIRuntimeManager.GetTemplateByType(stored.Type, stored.ID)?.GetRecordByGlobalID(stored.ID) is not { } live) return null;
        return ReferenceEquals(live, stored) ? null : live;
    }
}
