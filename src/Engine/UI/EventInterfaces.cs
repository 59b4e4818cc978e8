/*
 * Carries pointer input from EventSystem to components through one small interface per event.
 * EventSystem refills the same PointerEventData each frame, so a handler must copy values it needs
 * later. Presses, clicks, drags and scrolls go to the nearest object, from the hit one upwards,
 * with an enabled implementer; enter and exit reach the whole parent chain.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>One pointer's state as handlers see it; positions in window pixels (origin top-left, y down).</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>
    /// Holds the wheel movement only while OnScroll runs, then returns to zero.
    /// </summary>
    public Vector2 scrollDelta;
    public PointerButton button;
    /// <summary>The graphic under the pointer this frame.</summary>
    public Graphic? hitGraphic;
    public SceneObject? pointerEnter;
    public SceneObject? pointerPress;
    /// <summary>
    /// Replacing this during OnBeginDrag hands the drag to another object; setting it to null stops
    /// it.
    /// </summary>
    public SceneObject? pointerDrag;
    public SceneObject? pointerClick;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>A handler may clear this on <see cref="IInitializePotentialDragHandler"/> to drag from the first move.</summary>
    public bool useDragThreshold = true;
    /// <summary>
    /// Grows when the same object is pressed again within 0.3 seconds, else restarts at 1. It is
    /// updated after OnPointerDown, which therefore still sees the previous count.
    /// </summary>
    public int clickCount;
    public float clickTime;
    public bool used;

    public void Use() => used = true;
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
