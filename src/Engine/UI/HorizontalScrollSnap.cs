using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A horizontal pager: the active children of <see cref="content"/> are pages as wide as this
/// rect, side by side. A swipe further than <see cref="swipeThreshold"/> turns one page; a
/// shorter one springs back. Pages are laid out again when their number or the width changes.
/// </summary>
public sealed class HorizontalScrollSnap : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The strip holding the pages; the first child when not set.</summary>
    public RectTransform? content;
    public int startingScreen;
    /// <summary>Canvas units a swipe must travel to turn the page.</summary>
    public float swipeThreshold = 100f;
    /// <summary>How fast the strip glides to a page (fraction per second, exponential).</summary>
    public float transitionSpeed = 10f;
    public readonly UIEvent<int> onPageChanged = new();

    readonly List<RectTransform> pages = new();
    int pageCountSeen = -1;
    float widthSeen = -1;
    bool dragging, moving, initialised;
    float dragStartX, contentStartX;

    public int CurrentPage { get; private set; }
    public int PageCount => pages.Count;

    RectTransform? Strip => content.IsAlive() ? content : (transform.childCount > 0 ? transform.GetChild(0) as RectTransform : null);

    protected internal override void Start() => Init(Math.Max(0, startingScreen), jump: true);

    int CountPages()
    {
        var n = 0;
        if (Strip is { } s)
            foreach (var c in s.Children)
                if (c is RectTransform && c.sceneObject.activeSelf) n++;
        return n;
    }

    /// <summary>Lays the pages out again (call after adding or removing pages; also done by itself).</summary>
    public void Init() => Init(CurrentPage, jump: true);

    void Init(int page, bool jump)
    {
        initialised = true;
        var strip = Strip;
        pages.Clear();
        if (strip is null || rectTransform is null) return;
        foreach (var c in strip.Children)
            if (c is RectTransform rt && c.sceneObject.activeSelf) pages.Add(rt);
        pageCountSeen = pages.Count;
        var w = rectTransform.CurrentSize().X;
        widthSeen = w;
        for (var i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            p.anchorMin = new Vector2(0, 0);
            p.anchorMax = new Vector2(0, 1);
            p.pivot = new Vector2(0.5f, 0.5f);
            p.sizeDelta = new Vector2(w, 0);
            p.anchoredPosition = new Vector2(w * (i + 0.5f), 0);
        }
        strip.anchorMin = new Vector2(0, 0);
        strip.anchorMax = new Vector2(0, 1);
        strip.pivot = new Vector2(0, 0.5f);
        strip.sizeDelta = new Vector2(w * pages.Count, 0);
        var target = pages.Count == 0 ? 0 : Math.Clamp(page, 0, pages.Count - 1);
        var changed = target != CurrentPage;
        CurrentPage = target;
        if (jump)
        {
            strip.anchoredPosition = new Vector2(-CurrentPage * w, 0);
            moving = false;
        }
        if (changed) onPageChanged.Invoke(CurrentPage);
    }

    public void GoToScreen(int index)
    {
        if (!initialised) Init(CurrentPage, jump: true);
        if (pages.Count == 0) return;
        var target = Math.Clamp(index, 0, pages.Count - 1);
        moving = true;
        if (target == CurrentPage) return;
        CurrentPage = target;
        onPageChanged.Invoke(CurrentPage);
    }

    public void NextScreen() => GoToScreen(CurrentPage + 1);
    public void PreviousScreen() => GoToScreen(CurrentPage - 1);

    protected internal override void Update()
    {
        if (!initialised) return;
        if (CountPages() != pageCountSeen || (rectTransform is { } rt && MathF.Abs(rt.CurrentSize().X - widthSeen) > 0.01f))
            Init(CurrentPage, jump: !dragging);
    }

    protected internal override void LateUpdate()
    {
        if (!moving || dragging || Strip is not { } strip) return;
        Runtime.KeepAwake();
        var target = -CurrentPage * widthSeen;
        var x = strip.anchoredPosition.X;
        var k = 1f - MathF.Exp(-transitionSpeed * Time.unscaledDeltaTime);
        x += (target - x) * k;
        if (MathF.Abs(target - x) < 0.5f)
        {
            x = target;
            moving = false;
        }
        strip.anchoredPosition = new Vector2(x, strip.anchoredPosition.Y);
    }

    float LocalX(PointerEventData e) => rectTransform?.WindowToLocal(e.position).X ?? 0;

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left || Strip is not { } strip) return;
        var move = e.position - e.pressPosition;
        if (MathF.Abs(move.Y) > MathF.Abs(move.X) && EventSystem.PassDragToParent(e, this)) return;
        if (!initialised) Init(CurrentPage, jump: true);
        dragging = true;
        // From the press, so the strip stays under the finger once the drag threshold is passed.
        dragStartX = rectTransform?.WindowToLocal(e.pressPosition).X ?? 0;
        contentStartX = strip.anchoredPosition.X;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Strip is not { } strip) return;
        strip.anchoredPosition = new Vector2(contentStartX + LocalX(e) - dragStartX, strip.anchoredPosition.Y);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!dragging) return;
        dragging = false;
        var delta = LocalX(e) - dragStartX;
        if (delta <= -swipeThreshold && CurrentPage < pages.Count - 1) NextScreen();
        else if (delta >= swipeThreshold && CurrentPage > 0) PreviousScreen();
        else GoToScreen(CurrentPage);
    }
}
