using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>The building blocks the screen builders compose: panels, texts, buttons, switches and lists.</summary>
public static class Ui
{
    public static SceneObject Node(string name, Transform parent) => SceneObject.CreateUI(name, parent);

    public static SceneObject Node(string name, Transform parent, Place place)
    {
        var go = SceneObject.CreateUI(name, parent);
        go.rectTransform!.place = place;
        return go;
    }

    /// <summary>A node placed by <paramref name="tall"/> on a phone and by <paramref name="wide"/> in a window wider than high.</summary>
    public static SceneObject Node(string name, Transform parent, Place tall, Place wide)
    {
        var go = Node(name, parent, tall);
        go.AddComponent<AspectPlace>(a =>
        {
            a.tall = tall;
            a.wide = wide;
        });
        return go;
    }

    /// <summary>Sets where <paramref name="component"/>'s object sits; answers the component, so it reads in line.</summary>
    public static T Placed<T>(this T component, Place place) where T : Component
    {
        component.rectTransform!.place = place;
        return component;
    }

    public static RectTransform Fill(SceneObject go, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        go.rectTransform!.SetFill(left, bottom, right, top);
        return go.rectTransform;
    }

    /// <summary>A UI state's root: fills the canvas and fades as one group.</summary>
    public static CanvasGroup Screen(string name, Transform parent) => Node(name, parent, Place.Fill()).AddComponent<CanvasGroup>();

    public static Image Panel(SceneObject go, Color color, Sprite? sprite = null)
    {
        return go.AddComponent<Image>(i =>
        {
            i.color = color;
            if (sprite is not null)
            {
                i.sprite = sprite;
                i.type = sprite.hasBorder ? ImageType.Sliced : ImageType.Simple;
            }
        });
    }

    /// <summary>Padding with the screen margin at the sides.</summary>
    public static RectOffset MarginPadding(int top, int bottom) => new((int)Theme.Margin, (int)Theme.Margin, top, bottom);

    /// <summary>A vertical column that sizes its children to their preferred heights.</summary>
    public static VerticalLayoutGroup Column(SceneObject go, float spacing, RectOffset padding = default, TextAnchor align = TextAnchor.UpperCenter) =>
        Stack<VerticalLayoutGroup>(go, spacing, padding, align, expandHeight: false);

    /// <summary>A horizontal row that sizes its children and shares its width among them.</summary>
    public static HorizontalLayoutGroup Row(SceneObject go, float spacing, RectOffset padding = default, bool expandHeight = false) =>
        Stack<HorizontalLayoutGroup>(go, spacing, padding, null, expandHeight);

    static T Stack<T>(SceneObject go, float spacing, RectOffset padding, TextAnchor? align, bool expandHeight) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        return go.AddComponent<T>(g =>
        {
            g.spacing = spacing;
            g.padding = padding;
            if (align is { } a) g.childAlignment = a;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = true;
            g.childForceExpandHeight = expandHeight;
        });
    }

    public static LayoutElement Size(SceneObject go, float preferredHeight = -1, float minHeight = -1, float flexibleHeight = -1, float preferredWidth = -1)
    {
        return go.AddComponent<LayoutElement>(e =>
        {
            e.preferredHeight = preferredHeight;
            e.minHeight = minHeight;
            e.flexibleHeight = flexibleHeight;
            e.preferredWidth = preferredWidth;
        });
    }

    /// <summary>A text in a named style of the style sheet; a fixed text of the program shows in the visitor's language.</summary>
    public static Text Label(Transform parent, string name, string style, string text, TextAnchor align = TextAnchor.UpperLeft, bool localise = true)
    {
        var go = Node(name, parent);
        var t = go.AddComponent<Text>(x =>
        {
            x.text = text;
            x.alignment = align;
            x.horizontalOverflow = HorizontalWrapMode.Wrap;
            x.verticalOverflow = VerticalWrapMode.Overflow;
            x.lineSpacing = 1.15f;
            x.raycastTarget = false;
        });
        var s = Theme.Style(style);
        if (s.font is not null) t.font = s.font;
        t.color = s.color;
        t.fontSize = (int)s.fontSize;
        if (localise && text.Any(char.IsLetter)) go.AddComponent<LocalText>();
        return t;
    }

    /// <summary>A text filled from content by GUID; <paramref name="fallback"/> shows until (or unless) content arrives.</summary>
    public static FixedText ContentLabel(Transform parent, string name, string guid, string style, string fallback, TextAnchor align = TextAnchor.UpperLeft, bool fromStaticPage = false, bool keepLook = false)
    {
        var t = Label(parent, name, style, fallback, align, localise: false);
        // the identity a style-sheet change is pushed through
        t.sceneObject.AddComponent<AFGuidComponent>(g => g.guidInfo.ObjGUID = guid);
        return t.sceneObject.AddComponent<FixedText>(f =>
        {
            f.Guid = guid;
            f.text = t;
            f.FromStaticPage = fromStaticPage;
            f.KeepLook = keepLook;
        });
    }

    public static ColorBlock PressColors() => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.93f, 0.93f, 0.93f),
        pressedColor = new Color(0.74f, 0.74f, 0.74f),
        selectedColor = new Color(0.86f, 0.86f, 0.86f),
        // screens fade in before they become usable; a disabled tint would flash on every transition
        disabledColor = Color.white,
        fadeDuration = 0.08f,
    };

    public enum ButtonKind { Primary, Secondary, Quiet }

    /// <summary>
    /// A button of touch-target height. Primary is filled, secondary a light card, quiet a bare
    /// label; all darken while hovered, pressed and focused.
    /// </summary>
    public static Button Button(Transform parent, string name, Action? onClick, ButtonKind kind = ButtonKind.Primary, string label = "", string? guid = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Node(name, parent);
        var fill = kind switch
        {
            ButtonKind.Primary => Theme.Primary,
            ButtonKind.Secondary => Theme.Surface,
            _ => Theme.Paper,
        };
        var bg = Panel(go, fill, kind == ButtonKind.Quiet ? Theme.Rounded : Theme.Pill);
        var button = go.AddComponent<Button>(b =>
        {
            b.targetGraphic = bg;
            b.colors = PressColors();
        });
        if (onClick is not null) button.onClick.AddListener(() => onClick());
        Size(go, preferredHeight: Theme.TouchTarget, minHeight: Theme.TouchTarget);
        var style = kind == ButtonKind.Primary ? "Button" : "Link";
        Text text;
        if (guid is not null) text = ContentLabel(go.transform, "Label", guid, style, label, align, keepLook: true).text!;
        else text = Label(go.transform, "Label", style, label, align);
        text.Placed(Place.Fill(left: align == TextAnchor.MiddleLeft ? 64 : 32, right: 32));
        if (kind != ButtonKind.Primary) text.color = Theme.Primary;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 28;
        text.resizeTextMaxSize = text.fontSize;
        return button;
    }

    /// <summary>A row with a label and an on/off switch whose value is kept in the stored preferences under <paramref name="prefsKey"/>.</summary>
    public static ToggleSaveBehaviour SwitchRow(Transform parent, string name, string guid, string fallback, string prefsKey, bool authoredOn)
    {
        var row = Node(name, parent);
        var bg = Panel(row, Theme.Surface, Theme.Rounded);
        Size(row, preferredHeight: Theme.TouchTarget + 32, minHeight: Theme.TouchTarget);
        ContentLabel(row.transform, "Label", guid, "Body", fallback, TextAnchor.MiddleLeft, keepLook: true).Placed(Place.Fill(left: 48, right: 240));

        var track = Node("Switch", row.transform, Place.At(1, 0.5f).Sized(150, 84).Moved(-48, 0));
        Panel(track, Theme.Divider, Theme.Pill);
        Knob(track.transform, "KnobOff", left: true, Theme.Surface);
        var on = Node("On", track.transform, Place.Fill());
        Panel(on, Theme.Primary, Theme.Pill).raycastTarget = false;
        Knob(on.transform, "KnobOn", left: false, Theme.Surface);
        on.SetActive(authoredOn);

        var toggle = row.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = bg;
            t.colors = PressColors();
            t.SetIsOnWithoutNotify(authoredOn);
        });
        toggle.onValueChanged.AddListener(on.SetActive);
        return row.AddComponent<ToggleSaveBehaviour>(s =>
        {
            s.toggle = toggle;
            s.UniquePrefsId = prefsKey;
            // the stored value is set without a change event; this shows it too
            s.OnFirstSetOrToggle.AddListener(on.SetActive);
        });
    }

    static Image Knob(Transform parent, string name, bool left, Color color)
    {
        var knob = Node(name, parent, Place.At(left ? 0 : 1, 0.5f).Sized(68, 68).Moved(left ? 8 : -8, 0));
        var image = Panel(knob, color, Theme.Circle);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A vertical scroll view filling <paramref name="parent"/>; answers the column its content goes in.</summary>
    public static RectTransform ScrollColumn(SceneObject parent, float spacing, RectOffset padding) =>
        VerticalScroll(parent.transform, "Content", 0, content =>
        {
            Column(content, spacing, padding);
            content.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);
        });

    /// <summary>
    /// A vertical scroll view filling <paramref name="parent"/> over a content of <paramref name="height"/>
    /// hung from its top; <paramref name="layout"/> lays out the content before the view takes it. Answers the content.
    /// </summary>
    public static RectTransform VerticalScroll(Transform parent, string contentName, float height, Action<SceneObject>? layout = null)
    {
        var view = Node("Scroll", parent, Place.Fill());
        view.AddComponent<Image>(i => i.color = Color.clear);
        view.AddComponent<RectMask2D>();
        var content = Node(contentName, view.transform, Place.TopStrip(height)).rectTransform!;
        layout?.Invoke(content.sceneObject);
        view.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.viewport = view.rectTransform;
            s.horizontal = false;
            s.movementType = MovementType.Clamped;
            s.scrollSensitivity = 90f;
        });
        return content;
    }

    /// <summary>The bar at the top of an inner screen: a back button and the screen's title.</summary>
    public static void AppBar(CanvasGroup screen, string titleGuid, string titleFallback, bool fromStaticPage = false, bool leavesRecord = false)
    {
        var bar = Node("AppBar", screen.transform, Place.TopStrip(Theme.AppBarHeight));
        Panel(bar, Theme.Primary);
        BackButton(bar.transform, Theme.Primary, new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = new Color(1.2f, 1.2f, 1.2f),
            pressedColor = new Color(0.7f, 0.7f, 0.7f),
            selectedColor = new Color(1.15f, 1.15f, 1.15f),
            colorMultiplier = 1f,
            fadeDuration = 0.08f,
        }, arrowSize: 72, leavesRecord);

        var title = ContentLabel(bar.transform, "Title", titleGuid, "Heading", titleFallback, TextAnchor.MiddleLeft, fromStaticPage, keepLook: true);
        title.text!.color = Theme.OnPrimary;
        title.text.resizeTextForBestFit = true;
        title.text.resizeTextMinSize = 32;
        title.text.resizeTextMaxSize = 56;
        title.text.horizontalOverflow = HorizontalWrapMode.Wrap;
        title.text.verticalOverflow = VerticalWrapMode.Truncate;
        title.Placed(BarTitle);
    }

    /// <summary>Where a bar's title goes: beside the back button, to the margin.</summary>
    public static readonly Place BarTitle = Place.Fill(left: Theme.TouchTarget + 40, right: Theme.Margin);

    /// <summary>The round back button at the left end of a bar: <paramref name="fill"/> tinted by <paramref name="colors"/>.</summary>
    public static Button BackButton(Transform bar, Color fill, ColorBlock colors, int arrowSize, bool leavesRecord = false)
    {
        var back = Node("Back", bar, Place.At(0, 0.5f).Sized(Theme.TouchTarget, Theme.TouchTarget).Moved(16, 0));
        var circle = Panel(back, fill, Theme.Circle);
        var button = back.AddComponent<Button>(b =>
        {
            b.targetGraphic = circle;
            b.colors = colors;
        });
        // a record's own bar closes the record view; other bars only go back
        if (leavesRecord) back.AddComponent<Button_BackFromTemplateRecord>();
        else back.AddComponent<Button_JustBack>();
        var arrow = Label(back.transform, "Arrow", "Heading", "\u2190", TextAnchor.MiddleCenter).Placed(Place.Fill());
        arrow.color = Theme.OnPrimary;
        arrow.fontSize = arrowSize;
        return button;
    }

    /// <summary>The area of an inner screen below its app bar.</summary>
    public static SceneObject Body(CanvasGroup screen)
    {
        return Node("Body", screen.transform, Place.Fill(top: Theme.AppBarHeight));
    }
}
