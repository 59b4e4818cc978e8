using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide.Records;

/// <summary>Field components and blocks the demo's template objects are made of.</summary>
internal static class Parts
{
    public static Text Label(Transform parent, string name, string style, TextAnchor align = TextAnchor.UpperLeft, bool truncate = false)
    {
        var t = Ui.Label(parent, name, style, "", align);
        if (truncate) t.verticalOverflow = VerticalWrapMode.Truncate;
        return t;
    }

    public static AF_Text Text(Transform parent, string name, string guid, string style, TextAnchor align = TextAnchor.UpperLeft, bool truncate = false)
    {
        var t = Label(parent, name, style, align, truncate);
        return t.sceneObject.AddField<AF_Text>(guid, true);
    }

    public static AF_RawImage Picture(Transform parent, string name, string guid)
    {
        var go = Ui.Node(name, parent);
        go.AddComponent<RawImage>(r =>
        {
            r.color = Color.white;
            r.raycastTarget = false;
        });
        go.AddComponent<AspectRatioFitter>(f => f.aspectMode = AspectMode.EnvelopeParent);
        return go.AddField<AF_RawImage>(guid, true, f => f.settings.SetAspectRatio = true);
    }

    /// <summary>A masked strip of <paramref name="height"/> (or a fill when negative) that a picture envelopes.</summary>
    public static RectTransform Frame(Transform parent, string name, float height = -1)
    {
        var go = Ui.Node(name, parent);
        go.AddComponent<RectMask2D>();
        go.AddComponent<Image>(i =>
        {
            i.color = Theme.Divider;
            i.raycastTarget = false;
        });
        if (height > 0) Ui.Size(go, preferredHeight: height, minHeight: height);
        return go.rectTransform!;
    }

    public static T Hidden<T>(Transform parent, string name, string guid) where T : AFGuidTypeBase, new()
    {
        var go = Ui.Node(name, parent);
        go.AddComponent<LayoutElement>(e => e.ignoreLayout = true);
        return go.AddField<T>(guid, true);
    }

    /// <summary>An offered optional element with its own column of fields.</summary>
    public static AF_PrefabElement Element(Transform holder, string name, float spacing = 12)
    {
        var go = Ui.Node(name, holder);
        Ui.Column(go, spacing);
        return go.AddComponent<AF_PrefabElement>(e => e.GroupName = "Body");
    }

    /// <summary>An offered element that is one text field.</summary>
    public static AF_PrefabElement TextElement(Transform holder, string name, string fieldName, string guid, string style)
    {
        var element = Element(holder, name);
        element.RequiredFields = [Text(element.transform, fieldName, guid, style)];
        return element;
    }

    /// <summary>The offered picture block: a cropped picture over its caption.</summary>
    public static AF_PrefabElement CaptionedPicture(Transform holder, string pictureGuid, string captionGuid)
    {
        var image = Element(holder, "PE_Image");
        var frame = Frame(image.transform, "Frame", 440);
        image.RequiredFields = [Picture(frame, "Picture", pictureGuid), Text(image.transform, "Caption", captionGuid, "Caption")];
        return image;
    }

    /// <summary>The root of a template object: filling its parent, on paper, fading as one group.</summary>
    public static (SceneObject Root, CanvasGroup Group) Root(string name, Transform parent, Color? background = null)
    {
        var root = Ui.Node(name, parent, Place.Fill());
        var group = root.AddComponent<CanvasGroup>();
        root.AddComponent<Image>(i => i.color = background ?? Theme.Paper);
        return (root, group);
    }

    /// <summary>Inactive holder of the optional elements a template offers.</summary>
    public static Transform Offered(SceneObject root)
    {
        var holder = Ui.Node("OptionalElements", root.transform);
        holder.SetActive(false);
        return holder.transform;
    }

    /// <summary>A rectangle at a fixed place from the top of <paramref name="parent"/>, inset by the margins.</summary>
    public static RectTransform Slot(Transform parent, string name, float top, float height, float inset = Theme.Margin) =>
        Ui.Node(name, parent, Place.FromTop(top, height, inset, inset)).rectTransform!;

    /// <summary>A vertical scroll view over a content of fixed height; answers the content.</summary>
    public static RectTransform FixedScroll(Transform parent, float height) =>
        Ui.VerticalScroll(parent, "Page", height);

    /// <summary>A row of equal buttons along the foot of <paramref name="parent"/>, <paramref name="sidePadding"/> in from each side.</summary>
    public static SceneObject ButtonRow(Transform parent, int sidePadding)
    {
        var buttons = Ui.Node("Buttons", parent, Place.BottomStrip(Theme.TouchTarget).Moved(0, 40));
        Ui.Row(buttons, 24, new RectOffset(sidePadding, sidePadding, 0, 0), expandHeight: true);
        return buttons;
    }

    public static Button Action(Transform parent, string name, string label, Ui.ButtonKind kind = Ui.ButtonKind.Primary) =>
        Ui.Button(parent, name, null, kind, label);

    public static RequiredFieldsRectBuilder Rects() => new();
}

/// <summary>Collects a list item's required-field slots.</summary>
internal sealed class RequiredFieldsRectBuilder
{
    readonly List<RecordListPopulator.RequiredFieldsRect> rects = new();

    public RequiredFieldsRectBuilder Add(string objectName, RectTransform slot, string? style = null)
    {
        rects.Add(new RecordListPopulator.RequiredFieldsRect { ObjectName = objectName, UIRect = slot, OverrideStyle = style is not null, Style = style });
        return this;
    }

    public RecordListPopulator.RequiredFieldsRect[] Build() => [.. rects];
}
