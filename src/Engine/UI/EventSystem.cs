using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Turns each frame's input into UI events: ray-casts the pointer against graphics (front to
/// back, honouring masks and groups), sends enter/exit, down/up/click, drags (after a threshold;
/// a drag that starts on a control that does not drag goes to the nearest parent that does, and
/// cancels the click) and scrolls to the nearest handler on the hit object or its parents.
/// Keeps the keyboard focus (<see cref="selected"/>); Escape and the Back button raise
/// <see cref="onBack"/>; Ctrl+wheel becomes <see cref="pinchDelta"/> instead of a scroll.
/// </summary>
public sealed class EventSystem
{
    static EventSystem? currentV;

    public static EventSystem current => currentV ??= new EventSystem();

    /// <summary>Raised when the visitor asks to go back (Escape, or the pointer's Back button).</summary>
    public static UIEvent onBack => current.backEvent;

    /// <summary>Zoom steps asked for this frame with Ctrl+wheel (positive = zoom in).</summary>
    public static float pinchDelta => current.pinch;

    /// <summary>Drag threshold in pixels at 96 dpi; scaled with the window's pixel density.</summary>
    public int pixelDragThreshold = 10;

    readonly UIEvent backEvent = new();
    readonly PointerEventData pointer = new();
    readonly List<SceneObject> hovered = new(), newHovered = new();
    float pinch;
    Selectable? selectedV;
    int escapeConsumedFrame = -1, enterConsumedFrame = -1;
    Vector2 lastPosition;
    bool hasLastPosition;

    public Selectable? selected => selectedV.IsAlive() ? selectedV : null;

    /// <summary>True when the pointer was over a UI graphic that takes pointer events this frame.</summary>
    public bool IsPointerOverUI => pointer.hitGraphic is not null;

    public PointerEventData pointerData => pointer;

    internal static void ResetCurrent() => currentV = null;

    public void SetSelected(Selectable? s)
    {
        if (ReferenceEquals(selected, s)) return;
        var old = selected;
        selectedV = s;
        old?.OnDeselect();
        s?.OnSelect();
    }

    /// <summary>An input field that ended editing on Escape keeps Escape from also going back.</summary>
    internal void ConsumeEscape() => escapeConsumedFrame = Time.frameCount;

    /// <summary>An input field that took Enter (submit) keeps it from also using the screen's main action.</summary>
    internal void ConsumeEnter() => enterConsumedFrame = Time.frameCount;

    /// <summary>True when Enter was pressed this frame and no control has taken it.</summary>
    public bool EnterUnused => Input.GetKeyDown(Key.Enter) && enterConsumedFrame != Time.frameCount;

    float DragThreshold => pixelDragThreshold * MathF.Max(Screen.dpi, 1f) / 96f;

    internal void Process()
    {
        UISystem.LayoutAll();
        var pos = Input.pointerPosition;
        pointer.delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLastPosition = true;
        pointer.position = pos;
        pointer.button = PointerButton.Left;
        pointer.hitGraphic = Raycast(pos);
        var hitObject = pointer.hitGraphic?.sceneObject;

        UpdateHover(hitObject);

        pinch = 0;
        var scroll = Input.scrollDelta;
        if (scroll != Vector2.Zero)
        {
            if (Input.ctrl) pinch = scroll.Y;
            else
            {
                pointer.scrollDelta = scroll;
                var target = FindHandler<IScrollHandler>(hitObject);
                if (target is not null) Execute<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
                pointer.scrollDelta = Vector2.Zero;
            }
        }

        if (Input.GetButtonDown(PointerButton.Left)) Press(hitObject);
        else if (Input.GetButton(PointerButton.Left)) Hold();
        if (Input.GetButtonUp(PointerButton.Left)) Release(hitObject);

        if ((Input.GetKeyDown(Key.Escape) && escapeConsumedFrame != Time.frameCount) || Input.GetButtonDown(PointerButton.Back))
            backEvent.Invoke();
    }

    void Press(SceneObject? hit)
    {
        pointer.pressPosition = pointer.position;
        pointer.eligibleForClick = true;
        pointer.dragging = false;
        pointer.useDragThreshold = true;
        pointer.used = false;

        // Focus stays only while the press lands on the focused control or inside it.
        if (selected is { } sel && (hit is null || !hit.transform.IsChildOf(sel.transform))) SetSelected(null);

        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        pointer.pointerPress = down ?? click;
        pointer.pointerClick = click;
        if (down is not null) Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        var time = (float)Time.unscaledTime;
        pointer.clickCount = ReferenceEquals(pointer.pointerPress, lastPressed) && time - pointer.clickTime < 0.3f ? pointer.clickCount + 1 : 1;
        pointer.clickTime = time;
        lastPressed = pointer.pointerPress;

        pointer.pointerDrag = FindHandler<IDragHandler>(hit);
        if (pointer.pointerDrag is not null)
            Execute<IInitializePotentialDragHandler>(pointer.pointerDrag, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    SceneObject? lastPressed;

    void Hold()
    {
        var drag = pointer.pointerDrag;
        if (drag is null || !drag.activeInHierarchy) return;
        if (!pointer.dragging && (!pointer.useDragThreshold || (pointer.position - pointer.pressPosition).Length() >= DragThreshold))
        {
            pointer.dragging = true;
            Execute<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            // a handler may pass the drag up, as a sideways pager does with a vertical drag inside a list
            while (pointer.pointerDrag is { } next && !ReferenceEquals(next, drag) && next.activeInHierarchy)
            {
                drag = next;
                Execute<IInitializePotentialDragHandler>(drag, static (h, e) => h.OnInitializePotentialDrag(e));
                Execute<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            }
            if (pointer.pointerDrag is null) return;
            if (pointer.pointerPress is { } press && !ReferenceEquals(press, drag))
            {
                Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
                pointer.pointerPress = null;
            }
            if (!ReferenceEquals(pointer.pointerClick, drag)) pointer.eligibleForClick = false;
        }
        if (pointer.dragging && pointer.delta != Vector2.Zero)
            Execute<IDragHandler>(drag, static (h, e) => h.OnDrag(e));
    }

    void Release(SceneObject? hit)
    {
        if (pointer.pointerPress is { } press)
            Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
        var clickUnder = FindHandler<IPointerClickHandler>(hit);
        if (pointer.eligibleForClick && pointer.pointerClick is { } click && ReferenceEquals(click, clickUnder))
            Execute<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
        if (pointer.dragging && pointer.pointerDrag is { } drag)
            Execute<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e));
        pointer.pointerPress = null;
        pointer.pointerClick = null;
        pointer.pointerDrag = null;
        pointer.dragging = false;
        pointer.eligibleForClick = false;
    }

    void UpdateHover(SceneObject? hit)
    {
        newHovered.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent) newHovered.Add(t.sceneObject);
        for (var i = 0; i < hovered.Count; i++)
        {
            var o = hovered[i];
            if (!newHovered.Contains(o) && o.IsAlive()) Execute<IPointerExitHandler>(o, static (h, e) => h.OnPointerExit(e));
        }
        for (var i = newHovered.Count - 1; i >= 0; i--)
        {
            var o = newHovered[i];
            if (!hovered.Contains(o)) Execute<IPointerEnterHandler>(o, static (h, e) => h.OnPointerEnter(e));
        }
        hovered.Clear();
        hovered.AddRange(newHovered);
        pointer.pointerEnter = hit;
    }

    /// <summary>The hit object or its nearest parent with an enabled component implementing <typeparamref name="T"/>.</summary>
    /// <summary>
    /// Called from <see cref="IBeginDragHandler.OnBeginDrag"/>: hands the drag to the nearest dragging
    /// parent of <paramref name="from"/>, which then gets the begin-drag and every later drag event.
    /// Returns false, keeping the drag, when no parent takes drags.
    /// </summary>
    public static bool PassDragToParent(PointerEventData e, Component from)
    {
        var parent = FindHandler<IDragHandler>(from.transform.parent?.sceneObject);
        if (parent is null) return false;
        e.pointerDrag = parent;
        return true;
    }

    internal static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.sceneObject;
        }
        return null;
    }

    void Execute<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            try { call(h, pointer); }
            catch (Exception e) { Log.Exception(e, $"UI event handler on '{target.name}' failed"); }
        }
    }

    // ---- ray casting ----

    /// <summary>The front-most graphic that takes pointer events at a window point, or null.</summary>
    public Graphic? Raycast(Vector2 windowPoint)
    {
        var roots = UISystem.SortedRoots();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (roots[i].rectTransform is not { } root) continue;
            var hit = Hit(root, windowPoint, null, true, roots[i]);
            if (hit is not null) return hit;
        }
        return null;
    }

    static Graphic? Hit(RectTransform rt, Vector2 p, Rect? clip, bool blocks, Canvas canvas)
    {
        var so = rt.sceneObject;
        if (!so.activeInHierarchy) return null;
        // hits need the point inside a graphic's rect, so a subtree whose box misses it has none (a tree not laid out yet is searched whole)
        if (!canvas.dirty && rt.layoutCanvas == canvas && !Inside(rt.SubtreeWindowRect(), p)) return null;
        var comps = so.components;
        var masked = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.enabled) continue;
            if (c is CanvasGroup g) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            else if (c is Mask or RectMask2D) masked = true;
        }
        Rect? window = null;
        if (masked)
        {
            var w = rt.WindowRect();
            window = w;
            var inner = clip is { } o ? o.Intersect(w) : w;
            if (!Inside(inner, p)) return null;
            clip = inner;
        }
        var children = rt.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i] is not RectTransform child) continue;
            var hit = Hit(child, p, clip, blocks, canvas);
            if (hit is not null) return hit;
        }
        if (!blocks) return null;
        if (clip is { } cl && !Inside(cl, p)) return null;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic gr || !gr.enabled || gr.destroyed || !gr.raycastTarget) continue;
            window ??= rt.WindowRect();
            if (Inside(window.Value, p) && gr.Raycast(p)) return gr;
        }
        return null;
    }

    static bool Inside(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
