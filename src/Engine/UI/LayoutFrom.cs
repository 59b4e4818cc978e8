namespace Tarnwick.Engine;

/// <summary>
/// Asks for the height another rect prefers (the content of a scroll view inside this one), so a
/// panel can be as tall as what it holds until a fitter caps it and the content scrolls.
/// </summary>
public sealed class LayoutFrom : Component, ILayoutElement
{
    public RectTransform? source;
    /// <summary>Its share of room left over in a layout group (negative: none).</summary>
    public float flexible = -1;
    float height = -1;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() =>
        height = source is not null && source.sceneObject.activeInHierarchy ? LayoutUtility.GetPreferredSize(source, 1) : -1;

    public float minWidth => -1;
    public float preferredWidth => -1;
    public float flexibleWidth => -1;
    public float minHeight => -1;
    public float preferredHeight => height;
    public float flexibleHeight => flexible;
    public int layoutPriority => 1;

    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}
