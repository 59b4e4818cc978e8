/*
 * Checks the small helpers around the map with real scene objects: the marker filter toggle, the
 * compass needle, the raw image touch conversion and the card's drag area. The base class supplies
 * the host, the map, the manager and the trail records. Each test adds one component, calls it
 * directly or steps a frame, and reads back marker state, an angle, a pixel or the manager's
 * OverPopUp flag.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework.Tests.Maps;

/// <summary>The map screen's small parts: key toggles of marker types, the compass, touches on the raw image, the card's drag area.</summary>
[Collection("App")]
public sealed class MapCompanionTests : TrailMapTestBase
{
    /// <summary>
    /// Order is north, west, south, east in degrees.
    /// </summary>
    static readonly (double, double, double, double) Box = (54.150, -1.635, 54.138, -1.612);

    [Fact]
    public void A_key_toggle_hides_and_shows_the_markers_of_its_template_type_and_reapplies_after_trails_change()
    {
        // Both points link to FaqType records, so the toggle has to find them through the link's
        // type and its own Template, not by point name.
        Open(Trails, TrailRecord(1, "walk", Box, (12, 19), points: [Point("abbey", 54.145, -1.625, links: (FaqType, 501)), Point("mill", 54.146, -1.626, links: (FaqType, 502))]));
        var on = new Sprite(new Texture2D(2, 2));
        var toggle = new SceneObject("Key").AddComponent<MarkerFilterToggle>(t =>
        {
            t.Template = Pages;
            t.TargetImage = SceneObject.CreateUI("Icon").AddComponent<Image>();
            t.On = on;
        });
        Assert.True(toggle.status);
        Assert.Same(on, toggle.TargetImage!.sprite);

        toggle.btn_Toggle();
        Assert.All(Manager.LiveTrails[0].Markers, m => Assert.False(m.enabled));
        Assert.Equal(toggle.OffCol, toggle.TargetImage.color);

        // trails added while the key is off follow it once the toggles are rechecked
        foreach (var m in Manager.LiveTrails[0].Markers) m.enabled = true;
        toggle.RecheckStatus();
        Assert.All(Manager.LiveTrails[0].Markers, m => Assert.False(m.enabled));
        toggle.btn_Toggle();
        Assert.All(Manager.LiveTrails[0].Markers, m => Assert.True(m.enabled));
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees across zero, so half of it lands on 0. Plain
    /// interpolation between the numbers would land on 180. From 0 to 180, a quarter gives 45.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 1, 90)]
    [InlineData(350, 10, 0.5, 0)]
    [InlineData(10, 350, 0.5, 0)]
    [InlineData(0, 180, 0.25, 45)]
    public void The_compass_turns_the_shorter_way_by_its_share_of_the_angle(float from, float heading, float speed, float expected)
    {
        var compass = new ScriptedCompassSource(heading);
        DeviceCompass.Source = compass;
        var needle = new SceneObject("Needle");
        needle.transform.localEulerAngles = new Vector3(0, from, 0);
        needle.AddComponent<AlignCompass>(a => a.LerpSpeed = speed);
        // One frame applies the share once, so the expected yaw is the result of a single step.
        Host.Step();
        Assert.True(DeviceCompass.enabled);
        var yaw = needle.GetComponent<AlignCompass>()!.Yaw;
        // Measures the gap round the circle, so a yaw of 359.995 counts as 0.005 away from 0 and
        // not as nearly 360.
        Assert.InRange(Math.Min(Math.Abs(yaw - expected), 360 - Math.Abs(yaw - expected)), 0, 0.01);
    }

    [Fact]
    public void A_touch_on_the_image_becomes_a_texture_pixel_and_an_image_without_size_gives_zero()
    {
        Map.textureWidth = 400;
        Map.textureHeight = 300;
        Host.Step();
        var image = Map.targetImage!;
        var forwarder = image.sceneObject.AddComponent<RawImageTouchForwarderImproved>(f =>
        {
            f.image = image;
            f.map = Map;
        });
        var corners = new Vector3[4];
        image.rectTransform!.GetWorldCorners(corners);
        var (left, top, right, bottom) = (corners[1].X, corners[1].Y, corners[3].X, corners[3].Y);
        // A quarter across and half way down a 400 by 300 texture is pixel (100, 150), whatever
        // the image measures on screen. The reverse call must return the same screen point.
        var pixel = forwarder.ProcessTouch(new Vector2(left + (right - left) / 4, top + (bottom - top) / 2));
        Assert.Equal(100, pixel.X, 1);
        Assert.Equal(150, pixel.Y, 1);
        Assert.Equal(new Vector2(left + (right - left) / 4, top + (bottom - top) / 2), forwarder.GetMarkerToUIPos(pixel)!.Value);

        // Takes the whole width off the image, so the conversion has no width to divide by and
        // must answer zero instead of infinity or NaN.
        image.rectTransform.sizeDelta = new Vector2(-image.rectTransform.rect.width, 0);
        Host.Step();
        Assert.Equal(Vector2.Zero, forwarder.ProcessTouch(new Vector2(10, 10)));
    }

    [Fact]
    public void The_card_drag_area_keeps_the_pointer_from_the_markers_and_lets_go_when_the_card_closes()
    {
        var ui = new SceneObject("MapUI").AddComponent<MapUIManager>();
        var card = SceneObject.CreateUI("Card", Map.targetImage!.transform.parent!);
        card.rectTransform!.SetFill();
        var area = card.AddComponent<Image>();
        card.AddComponent<PopUpDragAllow>(d => d.BlockingImage = area);
        // The drag moves one pixel and is not released, so the pointer is still held when the card
        // goes away.
        Host.Drag(new Vector2(Screen.width / 2f, Screen.height / 2f), new Vector2(Screen.width / 2f + 1, Screen.height / 2f), frames: 1, release: false);
        Host.Step();
        Assert.False(area.raycastTarget);
        Assert.True(ui.OverPopUp);
        // No release ever reaches the destroyed card, so its removal has to clear OverPopUp
        // itself. Left set, the flag would keep marker taps ignored.
        SceneObject.Destroy(card);
        Host.Step();
        Assert.False(ui.OverPopUp);
    }
}
