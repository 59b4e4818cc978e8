namespace Tarnwick.Engine;

/// <summary>
/// Places its rect one way in a tall parent and another in a wide one (wider than
/// <see cref="wideAspect"/> times its height), so a screen can put side by side in a wide window
/// what it stacks on a phone.
/// </summary>
public sealed class AspectPlace : Component, ILayoutSelfController
{
    public Place tall, wide;
    public float wideAspect = 1f;

    /// <summary>Whether the wide placement was used at the last layout.</summary>
    public bool IsWide { get; private set; }

    public void SetLayoutHorizontal()
    {
        if (rectTransform is not { } rt || rt.parent is not RectTransform parent) return;
        var size = parent.layoutSize;
        IsWide = size.Y > 0 && size.X > size.Y * wideAspect;
        rt.DrivePlace(IsWide ? wide : tall);
    }

    public void SetLayoutVertical() { }

    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}
