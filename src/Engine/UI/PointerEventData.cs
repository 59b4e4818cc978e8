using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>One pointer's state as handlers see it; positions in window pixels (origin top-left, y down).</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;
    /// <summary>The graphic under the pointer this frame.</summary>
    public Graphic? hitGraphic;
    public SceneObject? pointerEnter;
    public SceneObject? pointerPress;
    public SceneObject? pointerDrag;
    public SceneObject? pointerClick;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>A handler may clear this on <see cref="IInitializePotentialDragHandler"/> to drag from the first move.</summary>
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    public bool used;

    public void Use() => used = true;
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}
