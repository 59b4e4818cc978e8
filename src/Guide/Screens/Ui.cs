using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>The building blocks the screen builders compose: panels, texts, buttons, switches and lists.</summary>
public static class Ui
{
    public static SceneObject Node(string name, Transform parent) => SceneObject.CreateUI(name, parent);

    public static RectTransform Fill(SceneObject go, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        go.rectTransform!.SetFill(left, bottom, right, top);
        return go.rectTransform;
    }

    /// <summary>Pins a strip of <paramref name="height"/> to the top (or bottom) edge of the parent.</summary>
    public static RectTransform Strip(SceneObject go, float height, bool top)
    {
        var rt = go.rectTransform!;
        rt.anchorMin = new Vector2(0, top ? 1 : 0);
        rt.anchorMax = new Vector2(1, top ? 1 : 0);
        rt.pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A UI state's root: fills the canvas and fades as one group.</summary>
    public static CanvasGroup Screen(string name, Transform parent)
    {
        var go = Node(name, parent);
        Fill(go);
        return go.AddComponent<CanvasGroup>();
    }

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

    /// <summary>A vertical column that sizes its children to their preferred heights.</summary>
    public static VerticalLayoutGroup Column(SceneObject go, float spacing, RectOffset padding = default, TextAnchor align = TextAnchor.UpperCenter)
    {
        return go.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = spacing;
            g.padding = padding;
            g.childAlignment = align;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = true;
            g.childForceExpandHeight = false;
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

    /// <summary>A text in a named style of the style sheet.</summary>
    public static Text Label(Transform parent, string name, string style, string text, TextAnchor align = TextAnchor.UpperLeft)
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
        return t;
    }

    /// <summary>A text filled from content by GUID; <paramref name="fallback"/> shows until (or unless) content arrives.</summary>
    public static FixedText ContentLabel(Transform parent, string name, string guid, string style, string fallback, TextAnchor align = TextAnchor.UpperLeft, bool fromStaticPage = false, bool keepLook = false)
    {
        var t = Label(parent, name, style, fallback, align);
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
        Fill(text.sceneObject, left: align == TextAnchor.MiddleLeft ? 64 : 32, right: 32);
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
        var label = ContentLabel(row.transform, "Label", guid, "Body", fallback, TextAnchor.MiddleLeft, keepLook: true);
        Fill(label.sceneObject, left: 48, right: 240);

        var track = Node("Switch", row.transform);
        var rt = track.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0.5f);
        rt.pivot = new Vector2(1, 0.5f);
        rt.sizeDelta = new Vector2(150, 84);
        rt.anchoredPosition = new Vector2(-48, 0);
        Panel(track, Theme.Divider, Theme.Pill);
        Knob(track.transform, "KnobOff", left: true, Theme.Surface);
        var on = Node("On", track.transform);
        Fill(on);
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
        var knob = Node(name, parent);
        var rt = knob.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(left ? 0 : 1, 0.5f);
        rt.pivot = new Vector2(left ? 0 : 1, 0.5f);
        rt.sizeDelta = new Vector2(68, 68);
        rt.anchoredPosition = new Vector2(left ? 8 : -8, 0);
        var image = Panel(knob, color, Theme.Circle);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A vertical scroll view filling <paramref name="parent"/>; answers the column its content goes in.</summary>
    public static RectTransform ScrollColumn(SceneObject parent, float spacing, RectOffset padding) =>
        VerticalScroll(parent.transform, "Content", content =>
        {
            content.sizeDelta = Vector2.Zero;
            Column(content.sceneObject, spacing, padding);
            content.sceneObject.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);
        });

    /// <summary>
    /// A vertical scroll view filling <paramref name="parent"/> over a content anchored to its top;
    /// <paramref name="shape"/> sizes and lays out the content before the view takes it. Answers the content.
    /// </summary>
    public static RectTransform VerticalScroll(Transform parent, string contentName, Action<RectTransform> shape)
    {
        var view = Node("Scroll", parent);
        Fill(view);
        view.AddComponent<Image>(i => i.color = Color.clear);
        view.AddComponent<RectMask2D>();
        var content = Node(contentName, view.transform).rectTransform!;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        shape(content);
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
        var bar = Node("AppBar", screen.transform);
        Strip(bar, Theme.AppBarHeight, top: true);
        Panel(bar, Theme.Primary);
        var back = Node("Back", bar.transform);
        var rt = back.rectTransform!;
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(0, 0.5f);
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(Theme.TouchTarget, Theme.TouchTarget);
        rt.anchoredPosition = new Vector2(16, 0);
        var backBg = Panel(back, Theme.Primary, Theme.Circle);
        back.AddComponent<Button>(b =>
        {
            b.targetGraphic = backBg;
            b.colors = new ColorBlock
            {
                normalColor = Color.white,
                highlightedColor = new Color(1.2f, 1.2f, 1.2f),
                pressedColor = new Color(0.7f, 0.7f, 0.7f),
                selectedColor = new Color(1.15f, 1.15f, 1.15f),
                colorMultiplier = 1f,
                fadeDuration = 0.08f,
            };
        });
        // a record's own bar closes the record view; other bars only go back
        if (leavesRecord) back.AddComponent<Button_BackFromTemplateRecord>();
        else back.AddComponent<Button_JustBack>();
        var arrow = Label(back.transform, "Arrow", "Heading", "\u2190", TextAnchor.MiddleCenter);
        arrow.color = Theme.OnPrimary;
        arrow.fontSize = 72;
        Fill(arrow.sceneObject);

        var title = ContentLabel(bar.transform, "Title", titleGuid, "Heading", titleFallback, TextAnchor.MiddleLeft, fromStaticPage, keepLook: true);
        title.text!.color = Theme.OnPrimary;
        title.text.resizeTextForBestFit = true;
        title.text.resizeTextMinSize = 32;
        title.text.resizeTextMaxSize = 56;
        title.text.horizontalOverflow = HorizontalWrapMode.Wrap;
        title.text.verticalOverflow = VerticalWrapMode.Truncate;
        Fill(title.sceneObject, left: Theme.TouchTarget + 40, right: Theme.Margin);
    }

    /// <summary>The area of an inner screen below its app bar.</summary>
    public static SceneObject Body(CanvasGroup screen)
    {
        var body = Node("Body", screen.transform);
        Fill(body, top: Theme.AppBarHeight);
        return body;
    }
}
