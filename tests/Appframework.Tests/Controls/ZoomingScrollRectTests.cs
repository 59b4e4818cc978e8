/*
 * Drives a ZoomingScrollRect in a headless host with scripted touches and wheel events, checking
 * the zoom, the content's scale and which part of the content lies under the fingers or the
 * pointer. The constructor builds a 540 by 960 canvas whose popup carries the CanvasGroup and
 * holds the view and its picture, then steps once so the tests start from a laid-out scene. A test
 * sets the touches, steps the host so they are read, and only then asserts. Under and OnScreen
 * convert in opposite directions between window points and places on the content.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Controls;

[Collection("App")]
public sealed class ZoomingScrollRectTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ScriptedTouches touches = ScriptedTouches.Install();
    readonly CanvasGroup group;
    readonly RectTransform content;
    readonly ZoomingScrollRect zoom;

    public ZoomingScrollRectTests()
    {
        Screen.SetSize(540, 960, 96f);
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var popup = SceneObject.CreateUI("Popup", canvas.transform).rectTransform!;
        popup.SetFill();
        group = popup.sceneObject.AddComponent<CanvasGroup>();
        var view = SceneObject.CreateUI("View", popup).rectTransform!;
        view.SetFill();
        content = SceneObject.CreateUI("Picture", view).rectTransform!;
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 0.5f);
        // larger than the view, so the scroll view's bounds never pull it back
        content.sizeDelta = new Vector2(2000, 3000);
        content.sceneObject.AddComponent<Image>();
        zoom = view.sceneObject.AddComponent<ZoomingScrollRect>(z => z.content = content);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Where a window point falls on the content, as a fraction of its rect (the pivot may move).</summary>
    Vector2 Under(Vector2 screen)
    {
        // The local point is measured from the pivot, and so is r.position, so a moved pivot
        // shifts both equally and their difference stays the same. With a rect from -1000 to 1000,
        // a local x of 0 gives (0 + 1000) / 2000 = 0.5.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(content, screen, null, out var local);
        var r = content.rect;
        return (local - r.position) / r.size;
    }

    /// <summary>
    /// Interpolates between two opposite world corners by the point's fraction of the rect, which
    /// holds only while the content is not rotated.
    /// </summary>
    Vector2 OnScreen(Vector2 local)
    {
        var corners = new Vector3[4];
        content.GetWorldCorners(corners);
        var min = new Vector2(corners[0].X, corners[0].Y); // bottom-left, window y down
        var max = new Vector2(corners[2].X, corners[2].Y);
        var size = content.rect.size;
        var u = (local - content.rect.position) / size;
        return new Vector2(min.X + (max.X - min.X) * u.X, min.Y + (max.Y - min.Y) * u.Y);
    }

    [Fact]
    public void An_off_centre_pinch_zooms_about_the_fingers_midpoint_without_a_jump()
    {
        // The fingers start 100 apart with their midpoint at (170, 300), well away from the view's
        // centre at (270, 480), so a zoom about the centre would fail the later comparison.
        var a = new Vector2(120, 300);
        var b = new Vector2(220, 300);
        var under = Under((a + b) / 2f);
        var corner = OnScreen(content.rect.position);
        touches.Down(a, b);
        host.Step();
        Assert.True(zoom.isPinching);
        Assert.True(Vector2.Distance(corner, OnScreen(content.rect.position)) < 0.5f, "the content jumped when the pinch began");

        // Each finger moves 50 outwards, to x 70 and 270. The distance goes from 100 to 200, hence
        // a zoom of 2, while the midpoint stays at 170, so the same content point must still be
        // under it.
        touches.MoveTo(a - new Vector2(50, 0), b + new Vector2(50, 0));
        host.Step(120);
        Assert.Equal(2f, zoom.CurrentZoom, 3);
        Assert.Equal(2f, content.localScale.X, 2);
        // Scrolling is off on both axes for as long as the pinch lasts and comes back once the
        // fingers lift.
        Assert.False(zoom.horizontal || zoom.vertical);
        var stillUnder = Under((a + b) / 2f);
        Assert.True(Vector2.Distance(under, stillUnder) < 1e-3f, $"{under} moved to {stillUnder}");

        touches.Up();
        host.Step();
        Assert.True(zoom.horizontal && zoom.vertical);
    }

    [Fact]
    public void A_hidden_view_ignores_pinches_and_the_wheel()
    {
        // The group sits on the popup, a parent of the view. The fingers then spread from 100 to
        // 300 apart, which would triple the zoom if it were heeded, and OnScroll is called
        // directly, so the component itself has to turn the wheel down.
        group.blocksRaycasts = false;
        touches.Down(new Vector2(100, 100), new Vector2(200, 100));
        host.Step();
        touches.MoveTo(new Vector2(0, 100), new Vector2(300, 100));
        host.Step(5);
        zoom.OnScroll(new PointerEventData { position = new Vector2(100, 100), scrollDelta = new Vector2(0, 3) });
        Assert.False(zoom.isPinching);
        Assert.Equal(1f, zoom.CurrentZoom);
        Assert.Equal(1f, content.localScale.X);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_within_the_limits_and_tells_listeners()
    {
        var heard = new List<float>();
        ZoomingScrollRect.OnZoomChange += heard.Add;
        var pointer = new Vector2(400, 700);
        host.Scroll(pointer.X, pointer.Y, 1f);
        Assert.Equal(1.1f, zoom.CurrentZoom, 4);
        var under = Under(pointer);
        host.Step(120);
        var after = Under(pointer);
        Assert.True(Vector2.Distance(under, after) < 1e-3f, $"{under} moved to {after}");
        // Forty turns of 5 units push far past the upper limit and one of -100 past the lower, so
        // the exact values 10 and 0.8 show clamping. The last value heard must be the clamped one.
        for (var i = 0; i < 40; i++) host.Scroll(pointer.X, pointer.Y, 5f);
        Assert.Equal(10f, zoom.CurrentZoom);
        host.Scroll(pointer.X, pointer.Y, -100f);
        Assert.Equal(0.8f, zoom.CurrentZoom);
        Assert.Equal(zoom.CurrentZoom, heard[^1]);
    }

    [Fact]
    public void A_zoom_view_of_no_size_and_fingers_at_one_point_give_numbers()
    {
        // Puts a zero in both places where a ratio could divide by it: the content's size and the
        // fingers' first distance, which then grows to 20. Float division by zero throws nothing
        // but yields infinity or NaN, which would spread into pivot and position.
        content.sizeDelta = Vector2.Zero;
        touches.Down(new Vector2(100, 100), new Vector2(100, 100));
        host.Step();
        touches.MoveTo(new Vector2(90, 100), new Vector2(110, 100));
        host.Step(3);
        zoom.OnScroll(new PointerEventData { position = new Vector2(100, 100), scrollDelta = new Vector2(0, 1) });
        host.Step(3);
        Assert.False(float.IsNaN(zoom.CurrentZoom) || float.IsNaN(content.pivot.X) || float.IsNaN(content.anchoredPosition.X));
    }
}
