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
    static readonly Color Page = Color.FromBytes(246, 243, 236);
    static readonly Color Ink = Color.FromBytes(38, 44, 40);
    static readonly Color Accent = Color.FromBytes(46, 104, 78);
    static readonly Color Field = Color.white;
    static readonly Color Faint = Color.FromBytes(140, 140, 132);
    static readonly Color Warning = Color.FromBytes(176, 40, 32);

    public static Subscription Build(Transform parent)
    {
        var root = Ui.Node("SubscribeScreen", parent, Place.Fill());
        root.AddComponent<Image>(i => i.color = Page);

        var form = Panel("SubscriptionPanel", root);
        Title(form, "Join our mailing list");
        Body(form, "News of events, new trails and seasonal openings, a few times a year.");
        var email = Input(form, "Email", "Email address", ContentType.EmailAddress);
        var name = Input(form, "Name", "Your name", ContentType.Standard);
        var display = Input(form, "DisplayName", "Display name (optional)", ContentType.Standard);
        var marketing = Switch(form, "Marketing", "Also send me offers from our partners");
        var submitError = Body(form, "", Warning);
        var subscribe = ActionButton(form, "SubscribeButton", "Subscribe");

        var error = Panel("ErrorPanel", root);
        Title(error, "That did not work");
        var serverError = Body(error, "", Warning);
        var tryAgain = ActionButton(error, "TryAgainButton", "Try again");

        var leave = Panel("UnsubscribePanel", root);
        Title(leave, "You are on our mailing list");
        Body(leave, "We send our news to:");
        var address = Body(leave, "", Accent, FontStyle.Bold);
        var unsubscribe = ActionButton(leave, "UnsubscribeButton", "Unsubscribe");

        var screen = root.AddComponent<Subscription>(s =>
        {
            s.EmailField = email;
            s.NameField = name;
            s.AltDisplayNameField = display;
            s.MarketingToggle = marketing;
            s.SubmitErrorField = submitError;
            s.ServerErrorField = serverError;
            s.UnsubscribeEmailField = address;
            s.SubscriptionPanel = form;
            s.ErrorPanel = error;
            s.UnsubscribePanel = leave;
            s.AlwaysSetMarketingToFalse = true;
        });
        subscribe.onClick.AddPersistent(screen, s => s.Subcribe(), nameof(Subscription.Subcribe));
        tryAgain.onClick.AddPersistent(screen, s => s.TryAgain(), nameof(Subscription.TryAgain));
        unsubscribe.onClick.AddPersistent(screen, s => s.Unsubscribe(), nameof(Subscription.Unsubscribe));
        return screen;
    }

    static SceneObject Panel(string name, SceneObject root)
    {
        var panel = Ui.Node(name, root.transform, Place.Fill(80, 200, 80, 200));
        panel.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = 36;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = true;
            g.childForceExpandHeight = false;
            g.childAlignment = TextAnchor.UpperCenter;
        });
        return panel;
    }

    static Text Title(SceneObject panel, string text) => Label(panel, "Title", text, 64, Ink, FontStyle.Bold, 110);

    static Text Body(SceneObject panel, string text, Color? color = null, FontStyle style = FontStyle.Normal) =>
        Label(panel, "Text", text, 40, color ?? Ink, style, 120);

    static Text Label(SceneObject panel, string name, string text, int size, Color color, FontStyle style, float height)
    {
        var go = SceneObject.CreateUI(name, panel.transform);
        go.AddComponent<LayoutElement>(e => e.preferredHeight = height);
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.color = color;
            t.fontStyle = style;
            t.alignment = TextAnchor.MiddleLeft;
        });
    }

    static InputField Input(SceneObject panel, string name, string hint, ContentType type)
    {
        var box = SceneObject.CreateUI(name, panel.transform);
        box.AddComponent<LayoutElement>(e => e.preferredHeight = 120);
        var background = box.AddComponent<Image>(i => i.color = Field);
        var text = Inner(box, "Text", "", Ink);
        var placeholder = Inner(box, "Placeholder", hint, Faint);
        return box.AddComponent<InputField>(f =>
        {
            f.targetGraphic = background;
            f.textComponent = text;
            f.placeholder = placeholder;
            f.contentType = type;
            f.characterLimit = 254;
        });
    }

    static Text Inner(SceneObject box, string name, string text, Color color)
    {
        var go = Ui.Node(name, box.transform, Place.Fill(28, 10, 28, 10));
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = 42;
            t.color = color;
            t.alignment = TextAnchor.MiddleLeft;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        });
    }

    static Toggle Switch(SceneObject panel, string name, string label)
    {
        var row = SceneObject.CreateUI(name, panel.transform);
        row.AddComponent<LayoutElement>(e => e.preferredHeight = 90);
        var box = Ui.Node("Box", row.transform, Place.At(0, 0.5f).Sized(72, 72));
        var frame = box.AddComponent<Image>(i => i.color = Field);
        var check = Ui.Node("Check", box.transform, Place.Fill(14, 14, 14, 14));
        var mark = check.AddComponent<Image>(i => i.color = Accent);
        var text = Ui.Node("Label", row.transform, Place.Fill(100, 0, 0, 0));
        text.AddComponent<Text>(t =>
        {
            t.text = label;
            t.fontSize = 36;
            t.color = Ink;
            t.alignment = TextAnchor.MiddleLeft;
        });
        return row.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = frame;
            t.graphic = mark;
            t.isOn = false;
        });
    }

    static Button ActionButton(SceneObject panel, string name, string label)
    {
        var go = SceneObject.CreateUI(name, panel.transform);
        go.AddComponent<LayoutElement>(e => e.preferredHeight = 130);
        var background = go.AddComponent<Image>(i => i.color = Accent);
        var text = Ui.Node("Label", go.transform, Place.Fill());
        text.AddComponent<Text>(t =>
        {
            t.text = label;
            t.fontSize = 46;
            t.color = Color.white;
            t.fontStyle = FontStyle.Bold;
            t.alignment = TextAnchor.MiddleCenter;
        });
        return go.AddComponent<Button>(b => b.targetGraphic = background);
    }
}
