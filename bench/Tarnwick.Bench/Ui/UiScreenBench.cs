/*
 * Measures the layout and draw-list cost of a long scrolling list with BenchmarkDotNet. Setup
 * builds the tree once, lays it out and draws it, so the benchmarks start from a settled screen.
 * They share the content transform and one draw list, which is cleared before each build so that
 * vertices don't pile up from call to call. Each benchmark returns a number from its work, which
 * keeps that work from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnwick.Engine;
using Tarnwick.Engine.Rendering;

namespace Tarnwick.Bench.Ui;

/// <summary>A list screen: 400 texts and 200 images in a scroll view (200 rows of title, subtitle and thumbnail).</summary>
[MemoryDiagnoser]
public class UiScreenBench
{
    Canvas canvas = null!;
    RectTransform content = null!;
    readonly DrawList list = new();

    [GlobalSetup]
    public void Setup()
    {
        // Clears engine state first, so that no earlier scene is laid out or drawn along with this
        // one.
        Runtime.Reset();
        Log.SetSinks();
        Screen.SetSize(540, 960);
        canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var view = SceneObject.CreateUI("Scroll", canvas.transform).rectTransform!;
        view.SetFill();
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        content = SceneObject.CreateUI("Content", view).rectTransform!;
        // Anchored and pivoted at the top edge, the content keeps its top in place while the
        // fitter sets its height, and a positive Y scrolls it upwards.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        content.sceneObject.AddComponent<VerticalLayoutGroup>(g => { g.spacing = 8; g.childForceExpandHeight = false; });
        content.sceneObject.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);
        var thumb = new Texture2D(64, 64);
        // By the preferred heights, 200 rows of 160 with 199 gaps of 8 come to 33,592 units, far
        // taller than the view, so most rows lie outside the mask.
        for (var i = 0; i < 200; i++)
        {
            var row = SceneObject.CreateUI("Row" + i, content).rectTransform!;
            row.sceneObject.AddComponent<HorizontalLayoutGroup>(g => { g.spacing = 12; g.childForceExpandWidth = false; });
            row.sceneObject.AddComponent<LayoutElement>(e => e.preferredHeight = 160);
            var image = SceneObject.CreateUI("Thumb", row);
            image.AddComponent<Image>(im => im.texture = thumb);
            image.AddComponent<LayoutElement>(e => { e.preferredWidth = 160; e.preferredHeight = 160; });
            var texts = SceneObject.CreateUI("Texts", row).rectTransform!;
            texts.sceneObject.AddComponent<VerticalLayoutGroup>(g => { g.childForceExpandHeight = false; g.childForceExpandWidth = true; });
            texts.sceneObject.AddComponent<LayoutElement>(e => e.flexibleWidth = 1);
            SceneObject.CreateUI("Title", texts).AddComponent<Text>(t => { t.text = $"Point of interest {i}"; t.fontSize = 44; t.fontStyle = FontStyle.Bold; });
            SceneObject.CreateUI("Subtitle", texts).AddComponent<Text>(t => { t.text = $"The old mill race and its {i} stones, <i>a short walk</i> from the car park"; t.fontSize = 30; });
        }
        Canvas.ForceUpdateCanvases();
        list.Clear();
        FrameDrawing.BuildUI!(list);
    }

    /// <summary>
    /// Marks only the content root dirty, then forces the layout to run at once instead of waiting
    /// for a frame.
    /// </summary>
    [Benchmark]
    public int LayoutDirtyTree()
    {
        content.MarkLayoutDirty();
        Canvas.ForceUpdateCanvases();
        return UISystem.LayoutPasses;
    }

    /// <summary>
    /// Nothing changes between calls, so this is the baseline to set ScrollFrame against.
    /// </summary>
    [Benchmark]
    public int BuildStillFrame()
    {
        list.Clear();
        FrameDrawing.BuildUI!(list);
        return list.Vertices.Count;
    }

    [Benchmark]
    public int ScrollFrame()
    {
        var p = content.anchoredPosition;
        // Moves 40 units a call. At 4,000 it still goes on to 4,040, and the next call returns to
        // 0, a cycle of 102 positions that stays well within the list.
        content.anchoredPosition = new Vector2(0, p.Y > 4000 ? 0 : p.Y + 40);
        list.Clear();
        FrameDrawing.BuildUI!(list);
        return list.Vertices.Count;
    }
}
