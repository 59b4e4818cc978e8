/*
 * Checks the sizes and positions that layout gives UI elements, and how often that work is done.
 * Tests build a tree on the shared Canvas, let host.Step settle it, and compare either rect, in
 * canvas units, or WindowRect, in window pixels from the top left. The default 540 × 960 window
 * has scale 0.5, so 20 units are 10 pixels. Tests that read the running UISystem counters take a
 * snapshot first and assert the difference.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.UI;

public sealed class LayoutTests : UiTestBase
{
    [Fact]
    public void Anchored_rects_follow_the_window_size()
    {
        var corner = Box("Corner", Canvas, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(200, 100));
        var band = Box("Band", Canvas, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-20, 120));
        host.Step();
        Assert.Equal(0.5f, canvas.scaleFactor, 3);
        // The corner box ends 20 units from the right, at 540 - 10 = 530. The band stretches
        // between its anchors, and a sizeDelta.x of -20 takes 10 units off each side, hence
        // 5..535.
        Assert.Equal(Rect.MinMax(430, 10, 530, 60), WindowRect(corner));
        Assert.Equal(Rect.MinMax(5, 0, 535, 60), WindowRect(band));

        Screen.SetSize(1080, 1920);
        host.Step();
        Assert.Equal(1f, canvas.scaleFactor, 3);
        Assert.Equal(Rect.MinMax(860, 20, 1060, 120), WindowRect(corner));

        // landscape: the log mix of 960/1080 and 540/1920 is 0.5, so the canvas is 1920 × 1080 units
        Screen.SetSize(960, 540);
        host.Step();
        Assert.Equal(0.5f, canvas.scaleFactor, 3);
        Assert.Equal(Rect.MinMax(850, 10, 950, 60), WindowRect(corner));
        Assert.Equal(Rect.MinMax(5, 0, 955, 60), WindowRect(band));
    }

    [Fact]
    public void Nested_layout_groups_with_fitters_size_and_place_children()
    {
        var list = Box("List", Canvas, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(600, 0));
        list.sceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.padding = new RectOffset(10, 10, 20, 20);
            g.spacing = 5;
            g.childForceExpandHeight = false;
        });
        // Supplies the list's height, which starts at 0. The width of 600 stays fixed and leaves
        // 580 for children after padding.
        list.sceneObject.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);

        var row = SceneObject.CreateUI("Row", list).rectTransform!;
        row.sceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.spacing = 4;
            g.childForceExpandWidth = false;
            g.childForceExpandHeight = false;
            g.childAlignment = TextAnchor.UpperRight;
        });
        var a = SceneObject.CreateUI("A", row).rectTransform!;
        a.sceneObject.AddComponent<LayoutElement>(e => { e.preferredWidth = 100; e.preferredHeight = 50; });
        var b = SceneObject.CreateUI("B", row).rectTransform!;
        b.sceneObject.AddComponent<LayoutElement>(e => { e.preferredWidth = 200; e.preferredHeight = 80; });
        // If this child were counted, its 999 would decide the row's height; with ignoreLayout the
        // row stays at 80, the taller of A and B.
        var ignored = SceneObject.CreateUI("Ignored", row).rectTransform!;
        ignored.sceneObject.AddComponent<LayoutElement>(e => { e.ignoreLayout = true; e.preferredHeight = 999; });

        var label = SceneObject.CreateUI("Label", list).AddComponent<Text>(t =>
        {
            t.text = string.Join(' ', Enumerable.Repeat("wrapping words", 12));
            t.fontSize = 40;
        });
        host.Step();

        var labelHeight = LayoutUtility.GetPreferredHeight(label.rectTransform!);
        Assert.True(labelHeight > 100, "the label wraps onto several lines at 580 units");
        // Top padding, row, spacing, label and bottom padding. The label's height depends on how
        // it wraps at 580 units, so its width must be settled first.
        Assert.Equal(20 + 80 + 5 + labelHeight + 20, list.rect.height, 2);
        Assert.Equal(580, row.rect.width, 2);
        Assert.Equal(80, row.rect.height, 2);
        Assert.Equal(580, label.rectTransform!.rect.width, 2);

        // right-aligned row: B ends at the right padding, A sits 4 units before it, both at the top
        var rb = WindowRect(b);
        var ra = WindowRect(a);
        Assert.Equal((600 - 10) * 0.5f, rb.xMax, 2);
        Assert.Equal(rb.xMin - 2, ra.xMax, 2);
        Assert.Equal(ra.yMin, rb.yMin, 2);
        // A keeps its preferred 50 units, or 25 pixels, instead of stretching to the row's 80.
        Assert.Equal(25, ra.height, 2);
    }

    [Fact]
    public void Grid_fills_rows_from_the_chosen_corner_and_fitter_grows_with_items()
    {
        var grid = Box("Grid", Canvas, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 0));
        grid.sceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.cellSize = new Vector2(100, 50);
            g.spacing = new Vector2(10, 10);
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 3;
            g.startCorner = GridCorner.UpperRight;
        });
        grid.sceneObject.AddComponent<ContentSizeFitter>(f => { f.horizontalFit = FitMode.PreferredSize; f.verticalFit = FitMode.PreferredSize; });
        var cells = Enumerable.Range(0, 5).Select(i => SceneObject.CreateUI("Cell" + i, grid).rectTransform!).ToList();
        host.Step();

        // Three columns and two gaps give 3 × 100 + 2 × 10 = 320; five cells need two rows, so 2 ×
        // 50 + 10 = 110.
        Assert.Equal(new Vector2(320, 110), new Vector2(grid.rect.width, grid.rect.height));
        // from the upper right: cell 0 at the right end of row 0, cell 3 at the right end of row 1
        Assert.Equal(Rect.MinMax(110, 0, 160, 25), WindowRect(cells[0]));
        Assert.Equal(Rect.MinMax(0, 0, 50, 25), WindowRect(cells[2]));
        Assert.Equal(Rect.MinMax(110, 30, 160, 55), WindowRect(cells[3]));
    }

    /// <summary>
    /// The ratio is 2 and the box starts at 400 × 300 in a 1080 × 1920 parent. The first two modes
    /// keep one side and derive the other. Fitting is limited by the parent's width, giving 1080 ×
    /// 540; enveloping must cover its height, giving 3840 × 1920.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 400, 200)]
    [InlineData(AspectMode.HeightControlsWidth, 600, 300)]
    [InlineData(AspectMode.FitInParent, 1080, 540)]
    [InlineData(AspectMode.EnvelopeParent, 3840, 1920)]
    public void Aspect_ratio_fitter_modes(AspectMode mode, float width, float height)
    {
        var box = At("Box", Canvas, 540, 960, 400, 300);
        box.sceneObject.AddComponent<AspectRatioFitter>(f => { f.aspectRatio = 2f; f.aspectMode = mode; });
        host.Step();
        Assert.Equal(new Vector2(width, height), new Vector2(box.rect.width, box.rect.height));
    }

    [Fact]
    public void Moving_scroll_content_shifts_its_rows_without_laying_them_out_again()
    {
        var (_, content, buttons) = ScrollView(30, new List<string>());
        var label = SceneObject.CreateUI("Label", buttons[3].rectTransform!).AddComponent<Text>(t => t.text = "row three").rectTransform!;
        label.SetFill(10, 10, 10, 10);
        host.Step();
        var before = UISystem.LayoutPasses;
        var moves = UISystem.MovesApplied;
        var rowBefore = WindowRect(buttons[3].rectTransform!);
        var labelBefore = WindowRect(label);

        content.anchoredPosition = new Vector2(0, 500);
        host.Step();
        // Moving the content leaves its rows' places inside it unchanged, so one applied move
        // stands in for a layout pass.
        Assert.Equal(before, UISystem.LayoutPasses);
        Assert.Equal(moves + 1, UISystem.MovesApplied);
        // 500 units at scale 0.5: everything below the content moves 250 pixels up
        Assert.Equal(new Rect(rowBefore.x, rowBefore.y - 250, rowBefore.width, rowBefore.height), WindowRect(buttons[3].rectTransform!));
        Assert.Equal(new Rect(labelBefore.x, labelBefore.y - 250, labelBefore.width, labelBefore.height), WindowRect(label));

        // the shift lands where a full layout puts everything
        var shifted = buttons.Select(b => WindowRect(b.rectTransform!)).Append(WindowRect(label)).ToList();
        // Runs the full calculation to compare with the shifted rectangles. That may add to the
        // pass counter, so the snapshot is taken again afterwards.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(shifted, buttons.Select(b => WindowRect(b.rectTransform!)).Append(WindowRect(label)).ToList());
        before = UISystem.LayoutPasses;

        // a move queried before the frame's layout is seen at once
        content.anchoredPosition = new Vector2(0, 900);
        // No step comes between, so the query itself must apply the pending move. The content is
        // now 900 units from its start, 450 pixels from rowBefore.
        Assert.Equal(rowBefore.y - 450, WindowRect(buttons[3].rectTransform!).y, 3);

        // a row placed by the content's layout group is put back by a real layout pass
        buttons[5].rectTransform!.anchoredPosition = new Vector2(40, 0);
        var row5 = WindowRect(buttons[5].rectTransform!);
        // The layout group owns its rows' positions, so shifting one is not a plain move: the
        // query runs one pass, which undoes the 40 units and lines row 5 up with row 4.
        Assert.Equal(before + 1, UISystem.LayoutPasses);
        Assert.Equal(WindowRect(buttons[4].rectTransform!).x, row5.x, 3);
    }

    [Fact]
    public void Layout_runs_only_on_frames_where_something_changed()
    {
        var panel = At("Panel", Canvas, 100, 100, 50, 50);
        panel.sceneObject.AddComponent<Image>();
        SceneObject.CreateUI("Label", panel).AddComponent<Text>(t => t.text = "still");
        host.Step();
        // Taken after the first step has done the initial layout; ten idle frames and a draw must
        // add nothing.
        var before = UISystem.LayoutPasses;
        host.Step(10);
        Draw();
        Assert.Equal(before, UISystem.LayoutPasses);

        panel.sizeDelta = new Vector2(80, 50);
        // Three frames but one pass: a change is laid out once and the remaining frames find
        // nothing to do. The text and window size changes below follow the same rule.
        host.Step(3);
        Assert.Equal(before + 1, UISystem.LayoutPasses);

        panel.sceneObject.GetComponentInChildren<Text>()!.text = "changed";
        host.Step(3);
        Assert.Equal(before + 2, UISystem.LayoutPasses);

        Screen.SetSize(600, 1000);
        host.Step(3);
        Assert.Equal(before + 3, UISystem.LayoutPasses);
    }

    [Fact]
    public void Utility_converts_window_points_to_local_points()
    {
        var box = At("Box", Canvas, 540, 960, 200, 100);
        host.Step();
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(270, 480)));
        // The box covers window x 220..320, so 330 is 10 pixels past its edge.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(270 + 60, 480)));
        RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(270 + 25, 480 - 10), null, out var local);
        // Local points are in canvas units from the box's centre with y upwards: 25 pixels right
        // is 50, and 10 pixels up is 20.
        Assert.Equal(new Vector2(50, 20), local);
    }
}
