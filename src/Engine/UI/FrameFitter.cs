namespace Tarnwick.Engine;

/// <summary>
/// Fills its parent, less the height of bars along the top and bottom edges (sized by what they
/// show, nothing while they are hidden), and in a parent wider than <see cref="maxWidth"/> stays that
/// wide, centred. What sits on it moves clear of the bars instead of under them.
/// </summary>
public sealed class FrameFitter : Component, ILayoutSelfController
{
    /// <summary>Bars kept clear of; their preferred height counts while they are active.</summary>
    public RectTransform? topBar, bottomBar;
    /// <summary>The widest the rect gets, in canvas units; 0 or less: as wide as the parent.</summary>
    public float maxWidth;

    public void SetLayoutHorizontal()
    {
        if (rectTransform is not { } rt || rt.parent is not RectTransform parent) return;
        var pw = parent.layoutSize.X;
        var side = maxWidth > 0 && pw > maxWidth ? (pw - maxWidth) / 2 : 0;
        rt.DriveSpan(0, side, side);
    }

    public void SetLayoutVertical() => rectTransform?.DriveSpan(1, Height(bottomBar), Height(topBar));

    static float Height(RectTransform? bar) =>
        bar is not null && bar.sceneObject.activeInHierarchy ? MathF.Max(0, LayoutUtility.GetPreferredSize(bar, 1)) : 0;

    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}
