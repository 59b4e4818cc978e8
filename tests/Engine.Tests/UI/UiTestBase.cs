/*
 * Gives UI tests a headless engine, a canvas and helpers that build rects, buttons and scroll
 * views, feed keys and collect what would be drawn. xUnit creates a new instance for each test
 * case, so the constructor and Dispose surround every one with a fresh host. The screen, the input
 * and the drawing hook are static, which is why the classes share one collection and do not run at
 * the same time. Tests change the scene, step the host, then read rects or a draw list.
 */
using System.Numerics;
using Tarnwick.Engine.Rendering;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.UI;

/// <summary>A fresh engine with one 1080×1920 canvas in a 540×960 window (scale 0.5).</summary>
[Collection("Engine")]
public abstract class UiTestBase : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly Canvas canvas;

    protected UiTestBase()
    {
        host = new HeadlessHost();
        Screen.SetSize(540, 960, 96f);
        canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
    }

    public virtual void Dispose()
    {
        // The screen size is static and outlives the host, so a test that enlarged the window must
        // not pass that on to the next one.
        Screen.SetSize(540, 960, 96f);
        host.Dispose();
    }

    /// <summary>
    /// In an expression, Canvas is this rect transform, the usual parent for test objects; as a
    /// type argument it is still the component type.
    /// </summary>
    protected RectTransform Canvas => canvas.rectTransform!;

    protected static RectTransform Box(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = SceneObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A box centred at a canvas point (canvas units from the bottom-left).</summary>
    protected RectTransform At(string name, Transform parent, float x, float y, float w, float h) =>
        Box(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    protected static Button ButtonOn(RectTransform rt, List<string> clicks)
    {
        rt.sceneObject.AddComponent<Image>();
        var b = rt.sceneObject.AddComponent<Button>();
        // The name is read when the click happens, so the list shows which buttons were clicked
        // and in what order.
        b.onClick.AddListener(() => clicks.Add(rt.sceneObject.name));
        return b;
    }

    protected static Rect WindowRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 1 is the top left and corner 3 the bottom right. With y running down they hold
        // the smallest and largest coordinates, provided the rect is not rotated.
        return Rect.MinMax(corners[1].X, corners[1].Y, corners[3].X, corners[3].Y);
    }

    protected static DrawList Draw()
    {
        var list = new DrawList();
        FrameDrawing.BuildUI!(list);
        // Each call fills a new list, so a test can keep earlier results and compare them.
        return list;
    }

    /// <summary>Holds <paramref name="modifier"/> while pressing <paramref name="key"/>.</summary>
    protected void Chord(Key modifier, Key key)
    {
        // The modifier goes down first and comes up last, so it is held for the whole time the key
        // is down.
        Input.Feed([InputEvent.Press(modifier), InputEvent.Press(key)]);
        host.Step();
        Input.Feed([InputEvent.Release(key), InputEvent.Release(modifier)]);
        host.Step();
        host.Step();
    }

    /// <summary>A full-screen vertical scroll view whose content holds <paramref name="count"/> buttons 200 units tall.</summary>
    protected (ScrollRect scroll, RectTransform content, List<Button> buttons) ScrollView(int count, List<string> clicks, Transform? parent = null)
    {
        var view = SceneObject.CreateUI("Scroll", parent ?? Canvas).rectTransform!;
        view.SetFill();
        view.sceneObject.AddComponent<Image>(i => i.color = Color.grey);
        view.sceneObject.AddComponent<RectMask2D>();
        // Anchored to both top corners with zero size: the width follows the view, and the height
        // comes from the fitter below. Thirty buttons give 30 × 200 = 6000 units.
        var content = Box("Content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.sceneObject.AddComponent<VerticalLayoutGroup>(g => { g.childForceExpandHeight = false; g.spacing = 0; });
        content.sceneObject.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);
        var buttons = new List<Button>();
        for (var i = 0; i < count; i++)
        {
            var item = SceneObject.CreateUI("Item" + i, content).rectTransform!;
            item.sceneObject.AddComponent<LayoutElement>(e => e.preferredHeight = 200);
            buttons.Add(ButtonOn(item, clicks));
        }
        var scroll = view.sceneObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.horizontal = false;
        });
        return (scroll, content, buttons);
    }
}
