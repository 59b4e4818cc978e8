/*
 * Checks that a Place value, which describes anchors, pivot and offsets in one piece, puts a UI
 * rect where it claims. Each shape is assigned to a rect on the base class's canvas, a frame is
 * stepped, and the resulting window rectangle is compared with hand-worked numbers. The other
 * tests compare places by value with what the rect's own setters produce, so they need no frame.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.UI;

public sealed class PlaceTests : UiTestBase
{
    /// <summary>Where each shape lands in the 540 × 960 window (y down) over the 1080 × 1920 canvas.</summary>
    public static TheoryData<string, Place, float, float, float, float> Shapes => new()
    {
        { "fill with margins", Place.Fill(left: 40, bottom: 100, right: 60, top: 200), 20, 100, 510, 910 },
        { "top strip", Place.TopStrip(176), 0, 0, 540, 88 },
        { "bottom strip, inset and raised", Place.BottomStrip(144, inset: 56).Moved(0, 40), 28, 868, 512, 940 },
        { "band across the middle", Place.Across(0.5f, 900, inset: 88), 44, 255, 496, 705 },
        { "band from the top", Place.FromTop(40, 110, 56, 32), 28, 20, 524, 75 },
        { "box at the right middle, moved in", Place.At(1, 0.5f).Sized(150, 84).Moved(-48, 0), 441, 459, 516, 501 },
        { "span inset on all sides", Place.Span(new Vector2(0, 0.42f), Vector2.One).Inset(24, 0, 24, 24), 12, 12, 528, 556.8f },
        { "left column from offsets", Place.Span(Vector2.Zero, new Vector2(0, 1)).Pivoted(0, 0.5f).WithOffsets(new Vector2(20, 20), new Vector2(320, -20)), 10, 10, 160, 950 },
    };

    /// <summary>
    /// Expected numbers are canvas units halved, with y flipped to run down. For the fill, left 40
    /// gives x 20, top 200 gives y 100, right 60 gives (1080 - 60) / 2 = 510 and bottom 100 gives
    /// (1920 - 100) / 2 = 910.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_place_puts_the_rect_where_its_edges_say(string shape, Place place, float xMin, float yMin, float xMax, float yMax)
    {
        var rt = SceneObject.CreateUI(shape, Canvas).rectTransform!;
        rt.place = place;
        host.Step();
        var r = WindowRect(rt);
        Assert.Equal(xMin, r.xMin, 2);
        Assert.Equal(yMin, r.yMin, 2);
        Assert.Equal(xMax, r.xMax, 2);
        Assert.Equal(yMax, r.yMax, 2);
        // the corners it reports are the ones the rect keeps
        Assert.Equal(rt.offsetMin, place.OffsetMin);
        Assert.Equal(rt.offsetMax, place.OffsetMax);
    }

    [Fact]
    public void Offsets_and_insets_agree_with_the_rects_own_setters_whatever_the_pivot()
    {
        foreach (var pivot in new[] { Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.25f, 0.75f) })
        {
            var byHand = SceneObject.CreateUI("ByHand", Canvas).rectTransform!;
            byHand.anchorMin = new Vector2(0, 0.28f);
            byHand.anchorMax = new Vector2(1, 0.4f);
            byHand.pivot = pivot;
            byHand.offsetMin = new Vector2(48, 10);
            byHand.offsetMax = new Vector2(-48, -6);

            var placed = Place.Span(new Vector2(0, 0.28f), new Vector2(1, 0.4f)).Pivoted(pivot.X, pivot.Y).Inset(48, 10, 48, 6);
            // Inset takes distances inwards from each side, so its right 48 and top 6 match an
            // offsetMax of (-48, -6).
            Assert.Equal(byHand.place, placed);
        }
    }

    [Fact]
    public void A_fill_is_the_same_value_as_SetFill_and_a_strip_without_inset_has_no_negative_zero()
    {
        var rt = SceneObject.CreateUI("Filled", Canvas).rectTransform!;
        rt.SetFill(10, 20, 30, 40);
        // The four margins differ, so two swapped sides would break the equality.
        Assert.Equal(rt.place, Place.Fill(10, 20, 30, 40));

        // -0 and +0 compare equal as floats but not in a record's equality or a printed value
        Assert.False(float.IsNegative(Place.TopStrip(100).Size.X));
        Assert.False(float.IsNegative(Place.BottomStrip(100).Size.X));
    }
}
