/*
 * Assembles the mailing-list screen in code and returns the component that runs it. Build makes
 * three panels that occupy the same area, keeps a reference to each control whose value or text
 * matters later, and hands them all to one Subscription. The buttons are wired last, because their
 * listeners need that component. The private helpers below wrap Ui with this screen's sizes and
 * colours and hold no state.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide;

/// <summary>
/// The mailing-list screen: the sign-up form, the error panel and the unsubscribe panel, with the
/// <see cref="Subscription"/> component that switches between them. Fills its parent.
/// </summary>
public static class SubscribeScreen
{
    static readonly Color Warning = Color.FromBytes(0xA8, 0x26, 0x1E);

    public static Subscription Build(Transform parent)
    {
        var root = Ui.Node("SubscribeScreen", parent, Place.Fill());
        root.AddComponent<Image>(i => i.color = Theme.Paper);

        // The first value is the whole panel, which Subscription receives; the second is the
        // scrolling column that takes the contents, from top to bottom in the order of these
        // calls.
        var (form, f) = Panel("SubscriptionPanel", root);
        Title(f, "Join our mailing list");
        // Created blank for Subscription to use. Ui.Label adds a LocalText only where the text
        // contains a letter, so the blank texts here carry none.
        var left = Body(f, "", Theme.Primary, bold: true);
        Body(f, "News of events, new trails and seasonal openings, a few times a year.");
        var email = Input(f, "Email", "Email address", ContentType.EmailAddress);
        var name = Input(f, "Name", "Your name", ContentType.Standard);
        var display = Input(f, "DisplayName", "Display name (optional)", ContentType.Standard);
        var marketing = Switch(f, "Marketing", "Also send me offers from our partners");
        var submitError = Body(f, "", Warning);
        var subscribe = ActionButton(f, "SubscribeButton", "Subscribe");

        var (error, e) = Panel("ErrorPanel", root);
        Title(e, "That did not work");
        var serverError = Body(e, "", Warning);
        var tryAgain = ActionButton(e, "TryAgainButton", "Try again");

        var (leave, l) = Panel("UnsubscribePanel", root);
        Title(l, "You are on our mailing list");
        Body(l, "We send our news to:");
        var address = Body(l, "", Theme.Primary, bold: true);
        var unsubscribe = ActionButton(l, "UnsubscribeButton", "Unsubscribe");

        var screen = root.AddComponent<Subscription>(s =>
        {
            s.EmailField = email;
            s.NameField = name;
            s.AltDisplayNameField = display;
            s.MarketingToggle = marketing;
            s.SubmitErrorField = submitError;
            s.ServerErrorField = serverError;
            s.UnsubscribeEmailField = address;
            s.LeftNotice = left;
            s.SubscriptionPanel = form;
            s.ErrorPanel = error;
            s.UnsubscribePanel = leave;
            s.AlwaysSetMarketingToFalse = true;
        });
        // The handlers are bound to the component together with the method's name; nameof keeps
        // that name in step if a method is renamed.
        subscribe.onClick.AddPersistent(screen, s => s.Subcribe(), nameof(Subscription.Subcribe));
        tryAgain.onClick.AddPersistent(screen, s => s.TryAgain(), nameof(Subscription.TryAgain));
        unsubscribe.onClick.AddPersistent(screen, s => s.Unsubscribe(), nameof(Subscription.Unsubscribe));
        return screen;
    }

    /// <summary>A panel of the screen: a scrolling column, so a short window still reaches its button.</summary>
    static (SceneObject Panel, Transform Column) Panel(string name, SceneObject root)
    {
        // below the top bar the screen is shown with
        var panel = Ui.Node(name, root.transform, Place.Fill(top: Theme.AppBarHeight));
        // Callers need both: the panel is the object to switch on or off, and the column is the
        // parent for its contents.
        return (panel, Ui.ScrollColumn(panel, 36, Ui.MarginPadding(96, 96)));
    }

    /// <summary>
    /// Sets 64 after Ui.Label has applied the Title style, so the size stays 64 under the enlarged
    /// style sheet too.
    /// </summary>
    static Text Title(Transform column, string text)
    {
        // wraps rather than losing its last words
        var t = Ui.Label(column, "Title", "Title", text);
        t.fontSize = 64;
        return t;
    }

    /// <summary>
    /// A null colour keeps the style's own. The size also comes from the style: 44 normally, 57
    /// when the sheet is built at scale 1.3.
    /// </summary>
    static Text Body(Transform column, string text, Color? color = null, bool bold = false)
    {
        var t = Ui.Label(column, "Text", "Body", text);
        if (color is { } c) t.color = c;
        if (bold) t.font = Theme.BoldFont;
        return t;
    }

    /// <summary>
    /// Builds the background, typed text and hint first, since the InputField needs all three. The
    /// limit of 254 characters applies to the name fields as well as the email address.
    /// </summary>
    static InputField Input(Transform column, string name, string hint, ContentType type)
    {
        var box = Ui.Node(name, column);
        Ui.Size(box, preferredHeight: Theme.TouchTarget, minHeight: Theme.TouchTarget);
        var background = Ui.Panel(box, Theme.Surface, Theme.Pill);
        var text = Inner(box, "Text", "", Theme.Ink);
        var placeholder = Inner(box, "Placeholder", hint, Theme.InkMuted);
        return box.AddComponent<InputField>(f =>
        {
            f.targetGraphic = background;
            f.textComponent = text;
            f.placeholder = placeholder;
            f.contentType = type;
            f.characterLimit = 254;
            f.colors = Ui.PressColors();
        });
    }

    /// <summary>
    /// Used for both the typed text and the hint, so the two line up exactly. Overflow replaces the
    /// wrapping set by Ui.Label and keeps the entry on one line, and raycasts are off so that
    /// presses reach the background.
    /// </summary>
    static Text Inner(SceneObject box, string name, string text, Color color)
    {
        var t = Ui.Label(box.transform, name, "Body", text, TextAnchor.MiddleLeft).Placed(Place.Fill(56, 10, 56, 10));
        t.fontSize = 42;
        t.color = color;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// The box is three nested layers: an 84 frame, a surface inset by 6 (72 across) and a mark
    /// inset by 16 (52 across). That leaves a border 6 wide and a gap of 10 around the mark, which
    /// the Toggle shows only while it is on.
    /// </summary>
    static Toggle Switch(Transform column, string name, string label)
    {
        var row = Ui.Node(name, column);
        Ui.Size(row, preferredHeight: Theme.TouchTarget, minHeight: Theme.TouchTarget);
        var box = Ui.Node("Box", row.transform, Place.At(0, 0.5f).Sized(84, 84).Moved(42, 0));
        var frame = Ui.Panel(box, Theme.InkMuted, Theme.Rounded);
        var inside = Ui.Node("Inside", box.transform, Place.Fill(6, 6, 6, 6));
        Ui.Panel(inside, Theme.Surface, Theme.Rounded).raycastTarget = false;
        var check = Ui.Node("Check", box.transform, Place.Fill(16, 16, 16, 16));
        var mark = Ui.Panel(check, Theme.Primary, Theme.Rounded);
        mark.raycastTarget = false;
        Ui.Label(row.transform, "Label", "Body", label, TextAnchor.MiddleLeft).Placed(Place.Fill(156, 0, 0, 0));
        return row.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = frame;
            t.graphic = mark;
            t.isOn = false;
            t.colors = Ui.PressColors();
        });
    }

    /// <summary>
    /// Passes no click action, because Build attaches the handler once the Subscription exists.
    /// </summary>
    static Button ActionButton(Transform column, string name, string label) => Ui.Button(column, name, null, Ui.ButtonKind.Primary, label);
}
