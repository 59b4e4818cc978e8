/*
 * Tests the other UI widgets through what they leave behind: rect positions, logged messages and
 * the vertices, batches and layers of the draw list. A test builds its widget on the canvas, steps
 * or advances the host so that layout and animation run, then reads the state or calls Draw.
 * Positions and sizes are given in canvas units and drawn in window pixels at half scale, so an
 * 800 by 400 box covers 400 by 200 pixels.
 */
using System.Numerics;
using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine.Tests.UI;

public sealed class WidgetTests : UiTestBase
{
    (HorizontalScrollSnap snap, RectTransform strip) Pager(int pages)
    {
        var view = SceneObject.CreateUI("Pager", Canvas).rectTransform!;
        view.SetFill();
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        var strip = SceneObject.CreateUI("Strip", view).rectTransform!;
        for (var i = 0; i < pages; i++) SceneObject.CreateUI("Page" + i, strip).AddComponent<Image>();
        // The snap component is added last, when the strip already holds its pages, and gets the
        // strip as its content while it is being added.
        return (view.sceneObject.AddComponent<HorizontalScrollSnap>(s => s.content = strip), strip);
    }

    [Fact]
    public void Page_snap_turns_on_a_swipe_past_the_threshold_and_springs_back_on_a_short_one()
    {
        var (snap, strip) = Pager(3);
        var changes = new List<int>();
        snap.onPageChanged.AddListener(changes.Add);
        host.Step(2);
        Assert.Equal(3, snap.PageCount);
        // Each page is as wide as the view: 3 × 1080 = 3240 units.
        Assert.Equal(3240, strip.rect.width);

        // A drag of 300 pixels to the left is 600 canvas units, more than half a page, so the
        // pager turns. The second drag, 20 pixels or 40 units, has to spring back to the same
        // page.
        host.Drag(new Vector2(400, 480), new Vector2(100, 480));
        host.AdvanceSeconds(1);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(-1080, strip.anchoredPosition.X, 1);

        host.Drag(new Vector2(300, 480), new Vector2(280, 480));
        host.AdvanceSeconds(1);
        Assert.Equal(1, snap.CurrentPage);
        Assert.Equal(-1080, strip.anchoredPosition.X, 1);

        snap.GoToScreen(2);
        host.AdvanceSeconds(1);
        Assert.Equal(-2160, strip.anchoredPosition.X, 1);
        snap.NextScreen();
        // Page 2 is the last, so NextScreen changes nothing and raises no event; the list of
        // changes below has 2 only once.
        Assert.Equal(2, snap.CurrentPage);
        snap.PreviousScreen();
        // The page and the event change at once, before any frame has moved the strip.
        Assert.Equal([1, 2, 1], changes);

        // pages removed: laid out again and the current page kept in range
        SceneObject.DestroyImmediate(strip.GetChild(2).sceneObject);
        // The higher index was removed first, so index 1 still names the middle page.
        SceneObject.DestroyImmediate(strip.GetChild(1).sceneObject);
        host.AdvanceSeconds(1);
        Assert.Equal(1, snap.PageCount);
        // The current page was 1, which no longer exists, so it drops to 0 and the strip returns
        // to its start.
        Assert.Equal(0, snap.CurrentPage);
        Assert.Equal(0, strip.anchoredPosition.X, 1);
    }

    [Fact]
    public void Animation_clip_plays_to_its_end_and_stops()
    {
        var panel = At("Panel", Canvas, 540, 960, 400, 400);
        var group = panel.sceneObject.AddComponent<CanvasGroup>(g => g.alpha = 0);
        var anim = panel.sceneObject.AddComponent<UIAnimation>();
        anim.AddClip(new UIAnimationClip
        {
            name = "in",
            curves =
            [
                new UIAnimationCurve { property = UIAnimProperty.CanvasGroupAlpha, keys = [new(0, Vector4.Zero), new(0.5f, Vector4.One)] },
                new UIAnimationCurve { property = UIAnimProperty.LocalScale, keys = [new(0, new Vector4(0.5f, 0.5f, 1, 0), UIInterpolation.EaseInOut), new(0.5f, Vector4.One)] },
                new UIAnimationCurve { property = UIAnimProperty.AnchoredPosition, keys = [new(0, new Vector4(0, 0, 0, 0)), new(0.5f, new Vector4(100, 200, 0, 0))] },
            ],
        });
        // A clip of 0.2 seconds that repeats. It would have ended about five times within the
        // second advanced below, so still playing proves the loop.
        anim.AddClip(new UIAnimationClip { name = "pulse", loop = true, curves = [new UIAnimationCurve { property = UIAnimProperty.CanvasGroupAlpha, keys = [new(0, Vector4.One), new(0.2f, Vector4.Zero)] }] });

        // An unknown clip name is reported by the return value and does not throw.
        Assert.False(anim.Play("missing"));
        Assert.True(anim.Play("in"));
        host.AdvanceSeconds(0.25);
        Assert.True(anim.IsPlaying("in"));
        // Halfway through the 0.5 second fade the alpha is near 0.5; the wide range leaves room
        // for the frame step.
        Assert.InRange(group.alpha, 0.3f, 0.7f);
        host.AdvanceSeconds(0.4);
        // 0.25 + 0.4 = 0.65 seconds is past the last key. The values must rest exactly on that
        // key, not just short of it.
        Assert.False(anim.isPlaying);
        Assert.Equal(1, group.alpha);
        Assert.Equal(Vector3.One, panel.localScale);
        Assert.Equal(new Vector2(100, 200), panel.anchoredPosition);

        anim.Play("pulse");
        host.AdvanceSeconds(1);
        Assert.True(anim.IsPlaying("pulse"));
        anim.Stop();
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Null_textures_draw_nothing_and_log_once()
    {
        var raw = At("Photo", Canvas, 540, 960, 400, 400).sceneObject.AddComponent<RawImage>();
        // A sprite without a texture is not the same as no sprite: an image with no sprite draws a
        // plain coloured quad, as other tests here rely on.
        var img = At("Icon", Canvas, 200, 200, 100, 100).sceneObject.AddComponent<Image>(i => i.sprite = new Sprite(null));
        host.Step(3);
        Assert.Empty(Draw().Vertices);
        Draw();
        // After three frames and two draws there is one warning for each object, found by the
        // object's name.
        Assert.Single(host.Logs.Messages(LogLevel.Warning), m => m.Contains("Photo"));
        Assert.Single(host.Logs.Messages(LogLevel.Warning), m => m.Contains("Icon"));

        raw.texture = new Texture2D(4, 4);
        // One quad of four vertices: the photo appears as soon as it has a texture, while the icon
        // still adds nothing.
        Assert.Equal(4, Draw().Vertices.Count);
        Assert.NotNull(img);
    }

    [Fact]
    public void A_still_screen_keeps_its_layer_versions_and_a_scroll_changes_only_the_viewport_layer()
    {
        SceneObject.CreateUI("Header", Canvas).AddComponent<Text>(t => t.text = "Trails");
        var clicks = new List<string>();
        var (_, content, _) = ScrollView(30, clicks);
        SceneObject.CreateUI("Footer", Canvas).AddComponent<Image>();
        host.Step();
        var first = Draw();
        var second = Draw();
        Assert.Equal(0, UIDrawing.MeshesRebuilt);
        Assert.Equal(first.Layers.Select(l => (l.Key, l.Version)), second.Layers.Select(l => (l.Key, l.Version)));
        // The mask splits the canvas into three layers in drawing order: the header before it, the
        // scroll view's content, and the footer after it.
        Assert.Equal(3, second.Layers.Count);

        // Moves the content up by 150 units, or 75 pixels, without touching anything outside the
        // mask.
        content.anchoredPosition = new Vector2(0, 150);
        host.Step();
        var scrolled = Draw();
        Assert.Equal(second.Layers[0].Version, scrolled.Layers[0].Version);
        Assert.NotEqual(second.Layers[1].Version, scrolled.Layers[1].Version);
        Assert.Equal(second.Layers[2].Version, scrolled.Layers[2].Version);
        Assert.NotEqual(second.ContentVersion, scrolled.ContentVersion);
        // only what shows in the 960-pixel viewport is drawn: background + 10 or 11 items of 100 pixels
        var maskLayer = scrolled.Layers[1];
        // A quad is two triangles, so six indices. The 960 pixels seen from 75 to 1035 touch items
        // 0 to 10, which is 11 items, plus the background.
        var quads = Enumerable.Range(maskLayer.BatchStart, maskLayer.BatchCount).Sum(i => scrolled.Batches[i].IndexCount) / 6;
        Assert.InRange(quads, 11, 12);
    }

    [Fact]
    public void Colour_changes_reach_the_layer_version_and_group_alpha_the_vertices()
    {
        var panel = At("Panel", Canvas, 540, 960, 400, 400);
        var image = panel.sceneObject.AddComponent<Image>(i => i.color = new Color(1, 0, 0, 1));
        var group = panel.sceneObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        host.Step();
        var a = Draw();
        Assert.Equal(0.5f, a.Vertices[0].color.a);
        image.color = Color.green;
        // Drawn without a step in between, so a colour change must be picked up by the draw
        // itself.
        var b = Draw();
        Assert.NotEqual(a.Layers[0].Version, b.Layers[0].Version);
        // The group's alpha multiplies the image's own, 1 × 0.5, and leaves the other channels as
        // they are.
        Assert.Equal(Color.green with { a = 0.5f }, b.Vertices[0].color);
        group.alpha = 0;
        // A fully transparent group is left out of the list, so not even an empty layer remains.
        Assert.Empty(Draw().Layers);
    }

    /// <summary>
    /// Adds up the triangle areas in square pixels, half the cross product of two edges each. The
    /// absolute value makes the winding irrelevant, but overlapping triangles would count twice.
    /// </summary>
    static float Area(DrawList list)
    {
        var area = 0f;
        for (var i = 0; i < list.Indices.Count; i += 3)
        {
            var p0 = list.Vertices[list.Indices[i]].position;
            var p1 = list.Vertices[list.Indices[i + 1]].position;
            var p2 = list.Vertices[list.Indices[i + 2]].position;
            area += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
        }
        return area;
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.75f)]
    [InlineData(FillMethod.Horizontal, 0.3f)]
    [InlineData(FillMethod.Vertical, 0.7f)]
    public void Filled_images_cover_their_fill_amount(FillMethod method, float amount)
    {
        At("Dial", Canvas, 540, 960, 400, 200).sceneObject.AddComponent<Image>(i =>
        {
            i.type = ImageType.Filled;
            i.fillMethod = method;
            i.fillAmount = amount;
        });
        host.Step();
        // The full image covers 200 × 100 = 20000 square pixels. An eighth of a radial fill must
        // cover 2500, half of a 100 by 50 quadrant, so the sweep has to end on the rect's corner
        // even though the rect is not square.
        Assert.Equal(200 * 100 * amount, Area(Draw()), 0);
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_preserve_aspect_letterboxes()
    {
        var tex = new Texture2D(64, 64);
        At("Panel", Canvas, 540, 960, 800, 400).sceneObject.AddComponent<Image>(i =>
        {
            i.sprite = new Sprite(tex, border: new Vector4(16, 16, 16, 16));
            i.type = ImageType.Sliced;
        });
        host.Step();
        var list = Draw();
        // Nine cells with four vertices each; neighbouring cells share none.
        Assert.Equal(9 * 4, list.Vertices.Count);
        var xs = list.Vertices.Select(v => v.position.X).Distinct().Order().ToArray();
        // The panel spans 270 ± 200 pixels. The 16 unit border becomes 8 pixels, so the inner
        // edges lie at 78 and 462.
        Assert.Equal([70, 78, 462, 470], xs);

        // The panel has to go first, or its vertices would be counted with the photo's.
        SceneObject.DestroyImmediate(SceneObject.Find("Canvas/Panel"));
        At("Photo", Canvas, 540, 960, 800, 400).sceneObject.AddComponent<Image>(i => { i.texture = tex; i.preserveAspect = true; });
        host.Step();
        var photo = Draw();
        // A square texture in a box of 400 by 200 pixels is limited by the height, so it is 200
        // wide and centred: 270 ± 100.
        Assert.Equal([170, 370], photo.Vertices.Select(v => v.position.X).Distinct().Order().ToArray());
    }
    [Fact]
    public void A_raw_image_that_preserves_aspect_fits_its_texture_and_follows_a_texture_resized_in_place()
    {
        // a round see-through video in a wide holder stays round
        var tex = new Texture2D(64, 64);
        var raw = At("Video", Canvas, 540, 960, 800, 400).sceneObject.AddComponent<RawImage>(r => { r.texture = tex; r.preserveAspect = true; });
        host.Step();
        Assert.Equal([170, 370], Draw().Vertices.Select(v => v.position.X).Distinct().Order().ToArray());

        // the first frame arrives in the same texture at the video's size
        tex.Resize(128, 32, new byte[128 * 32 * 4]);
        host.Step();
        var wide = Draw().Vertices;
        // The texture is now 4 to 1, so the width is the limit: 400 pixels wide and 100 high. The
        // component was not given the texture again, so it must notice the new size itself.
        Assert.Equal([70, 470], wide.Select(v => v.position.X).Distinct().Order().ToArray());
        Assert.Equal(100, wide.Max(v => v.position.Y) - wide.Min(v => v.position.Y), 3);

        raw.preserveAspect = false;
        host.Step();
        var stretched = Draw().Vertices;
        Assert.Equal(200, stretched.Max(v => v.position.Y) - stretched.Min(v => v.position.Y), 3);
    }
}
