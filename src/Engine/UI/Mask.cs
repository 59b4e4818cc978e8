namespace Tarnwick.Engine;

/// <summary>Clips its children to the rect of the graphic on the same object; the graphic itself may be hidden.</summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic = true;

    internal Graphic? graphic => GetComponent<Graphic>();

    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}
