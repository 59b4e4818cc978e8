namespace Tarnwick.Engine;

/// <summary>Clips its children to its own rect; needs no graphic.</summary>
public sealed class RectMask2D : Component
{
    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}
