using System.Numerics;

namespace Tarnwick.Engine.Tests.UI;

public sealed class CullingTests : UiTestBase
{
    readonly List<string> clicks = new();

    static Vector2 Centre(Rect r) => new(r.x + r.width / 2, r.y + r.height / 2);

    [Fact]
    public void Rows_scrolled_out_of_a_mask_draw_nothing_and_take_no_clicks_while_visible_rows_do()
    {
        // rows are 100 pixels tall in a 960-pixel view: rows 0..9 show, row 20 lies far below
        var (_, content, buttons) = ScrollView(30, clicks);
        var near = (Image)buttons[2].targetGraphic!;
        var far = (Image)buttons[20].targetGraphic!;
        host.Step();
        Draw();
        Assert.NotEqual(0, near.meshStamp);
        Assert.Equal(0, far.meshStamp);

        host.Click(Centre(WindowRect(buttons[2].rectTransform!)));
        Assert.Equal(["Item2"], clicks);
        Assert.Null(EventSystem.current.Raycast(Centre(WindowRect(buttons[20].rectTransform!))));

        // scrolled into view, the far row draws where a full layout puts it and takes the click
        content.anchoredPosition = new Vector2(0, 3200);
        host.Step();
        Draw();
        Assert.NotEqual(0, far.meshStamp);
        Assert.Equal(400, WindowRect(buttons[20].rectTransform!).y, 3);
        Assert.Equal(far.meshKey.Window, WindowRect(buttons[20].rectTransform!));
        host.Click(Centre(WindowRect(buttons[20].rectTransform!)));
        Assert.Equal(["Item2", "Item20"], clicks);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Overflow, true)]
    [InlineData(VerticalWrapMode.Truncate, false)]
    public void Text_outside_the_mask_draws_only_when_its_overflowing_lines_reach_into_view(VerticalWrapMode overflow, bool drawn)
    {
        var (_, _, buttons) = ScrollView(30, clicks);
        // a short rect just below the view (row 10 starts at the view's bottom edge), lines growing upwards into it
        var text = SceneObject.CreateUI("Tall", buttons[10].rectTransform!).AddComponent<Text>(t =>
        {
            t.text = string.Join("\n", Enumerable.Range(0, 30).Select(i => "line " + i));
            t.fontSize = 40;
            t.alignment = TextAnchor.LowerLeft;
            t.verticalOverflow = overflow;
        });
        var rt = text.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0);
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(20, 10);
        rt.sizeDelta = new Vector2(400, 60);
        host.Step();
        var list = Draw();
        Assert.Equal(drawn, text.meshStamp != 0);
        if (drawn) Assert.Contains(list.Vertices, v => v.position.Y < 960 - 1);

        // hung from the top of its rect the lines grow downwards, away from the view, and nothing draws
        text.alignment = TextAnchor.UpperLeft;
        host.Step();
        Assert.DoesNotContain(Draw().Vertices, v => v.position.Y > 960 - 400 && v.position.Y < 960 - 1 && v.position.X > 5 && v.position.X < 300);
        var stamp = text.meshStamp;
        Draw();
        Assert.Equal(stamp, text.meshStamp);
        // and back: the subtree's box follows the alignment
        text.alignment = TextAnchor.LowerLeft;
        host.Step();
        Assert.Equal(drawn, Draw().Vertices.Any(v => v.position.Y < 960 - 1 && v.position.X > 5 && v.position.X < 300 && v.position.Y > 960 - 400));
    }
}
