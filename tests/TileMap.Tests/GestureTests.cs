/*
 * Drives MapGestures by hand, without an engine, to check panning, clicking, flinging, wheel zoom
 * and pinch zoom. Frame advances a private clock and passes one PointerFrame to Step, which
 * changes the viewport directly; Drag builds a whole press, move and release out of such frames.
 * The tests then read the result from the viewport, from the fling state and from the list of
 * clicks filled by the Clicked event. Frames must come in order, since a gesture depends on what
 * the earlier frames held.
 */
using System.Numerics;

namespace Tarnwick.TileMap.Tests;

/// <summary>Gestures on a stepped clock of 60 frames a second.</summary>
public class GestureTests
{
    const double Dt = 1.0 / 60;
    readonly MapViewport view = new(800, 600) { Zoom = 14 };
    readonly MapGestures gestures = new();
    readonly List<Vector2> clicks = new();
    double time;

    public GestureTests()
    {
        view.Center = new GeoPoint(-2.93, 54.61);
        gestures.Clicked += clicks.Add;
    }

    /// <summary>
    /// A null position means the pointer is off the map. The clock moves on before the step, so
    /// each frame has a later time than the one before it, by exactly the Dt passed along.
    /// </summary>
    void Frame(Vector2? at, bool pressed, float wheel = 0, bool ctrl = false, IReadOnlyList<Vector2>? touches = null)
    {
        time += Dt;
        gestures.Step(view, new PointerFrame(at, pressed, wheel, ctrl, touches), time, Dt);
    }

    /// <summary>
    /// Presses at the start point, then moves in equal steps that end exactly on the target. The
    /// speed is the distance over frames / 60 seconds, so the frame count decides whether the
    /// release flings. With release false the button stays down.
    /// </summary>
    void Drag(Vector2 from, Vector2 to, int frames, bool release = true)
    {
        Frame(from, true);
        for (var i = 1; i <= frames; i++) Frame(Vector2.Lerp(from, to, i / (float)frames), true);
        if (release) Frame(to, false);
    }

    [Fact]
    public void A_drag_moves_the_point_under_the_pointer_with_it()
    {
        // Remember the place, not the pixel: after the drag this same place must be found under
        // the pointer.
        var grabbed = view.ToGeo(300, 300);
        // Slow enough not to fling: 120 pixels over two seconds.
        Drag(new(300, 300), new(420, 250), frames: 120);
        var now = view.ToPixel(grabbed.Lon, grabbed.Lat);
        Assert.Equal(420, now.X, 1);
        Assert.Equal(250, now.Y, 1);
        Assert.Empty(clicks);
        Assert.False(gestures.Flinging);
    }

    /// <summary>
    /// The limit is inclusive: 8 pixels is still a click, 9 is a pan. A click is reported where the
    /// pointer was released, and the small movement before it must leave the centre untouched.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(40, false)]
    public void A_press_and_release_within_the_threshold_clicks_and_does_not_pan(float moved, bool clicks_)
    {
        var before = view.Center;
        Frame(new(200, 200), true);
        Frame(new(200 + moved, 200), true);
        Frame(new(200 + moved, 200), false);
        Assert.Equal(clicks_ ? 1 : 0, clicks.Count);
        if (clicks_)
        {
            Assert.Equal(before, view.Center);
            Assert.Equal(new Vector2(200 + moved, 200), clicks[0]);
        }
        else Assert.NotEqual(before, view.Center);
    }

    [Fact]
    public void A_press_that_starts_off_the_map_neither_pans_nor_clicks()
    {
        var before = view.Center;
        // The press begins with no position, so the later frames over the map belong to a press
        // that the map must ignore until it ends.
        Frame(null, true);
        Frame(new(100, 100), true);
        Frame(new(300, 100), true);
        Frame(new(300, 100), false);
        Assert.Equal(before, view.Center);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_quick_release_flings_on_slowing_down_and_a_press_stops_it()
    {
        Drag(new(600, 300), new(300, 300), frames: 6); // 300 px in 0.1 s
        Assert.True(gestures.Flinging);
        var speed0 = gestures.FlingVelocity.Length();
        // 300 pixels in 6 frames of 1/60 s is 3000 pixels a second; the range leaves room for how
        // the speed is measured.
        Assert.InRange(speed0, 2000, 3500);
        var x0 = view.ToPixel(-2.93, 54.61).X;
        for (var i = 0; i < 30; i++) Frame(new(300, 300), false);
        var x1 = view.ToPixel(-2.93, 54.61).X;
        Assert.True(x1 < x0 - 100, $"the map went on moving left ({x0} → {x1})");
        Assert.True(gestures.FlingVelocity.Length() < speed0 / 3, "and slowed down");
        // The cap of 200 frames ends the loop even if the fling never dies down, and the assertion
        // after it then fails.
        for (var i = 0; i < 200 && gestures.Flinging; i++) Frame(new(300, 300), false);
        Assert.False(gestures.Flinging);

        Drag(new(600, 300), new(300, 300), frames: 6);
        Assert.True(gestures.Flinging);
        Frame(new(300, 300), true);
        Assert.False(gestures.Flinging);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// From zoom 14, a notch is worth half a level and with ctrl a fifth: 14 + 0.5 = 14.5, 14 - 2 *
    /// 0.5 = 13, 14 + 0.2 = 14.2.
    /// </summary>
    [Theory]
    [InlineData(1, false, 14.5)]
    [InlineData(-2, false, 13)]
    [InlineData(1, true, 14.2)]
    public void The_wheel_zooms_about_the_pointer(float notches, bool ctrl, double zoom)
    {
        var at = new Vector2(620, 110);
        var under = view.ToGeo(at);
        Frame(at, false, notches, ctrl);
        Assert.Equal(zoom, view.Zoom, 6);
        var p = view.ToPixel(under.Lon, under.Lat);
        Assert.Equal(at.X, p.X, 1);
        Assert.Equal(at.Y, p.Y, 1);
    }

    [Fact]
    public void The_wheel_off_the_map_does_nothing()
    {
        Frame(null, false, 3);
        Assert.Equal(14, view.Zoom);
    }

    [Fact]
    public void Two_fingers_spreading_to_twice_apart_zoom_in_one_level_about_their_middle()
    {
        var mid = new Vector2(400, 300);
        var under = view.ToGeo(mid);
        Frame(null, true, touches: [new(350, 300), new(450, 300)]);
        for (var i = 1; i <= 10; i++)
        {
            // Half the gap grows from 50 to 100 pixels, so the fingers end 200 apart instead of
            // 100, and log2(200 / 100) = 1 level.
            var half = 50 + 5 * i;
            Frame(null, true, touches: [new(400 - half, 300), new(400 + half, 300)]);
        }
        Assert.Equal(15, view.Zoom, 6);
        var p = view.ToPixel(under.Lon, under.Lat);
        Assert.Equal(mid.X, p.X, 1);
        // Lifting the fingers is no click.
        Frame(new(500, 300), true);
        Frame(new(500, 300), false);
        Assert.Empty(clicks);
    }
}
