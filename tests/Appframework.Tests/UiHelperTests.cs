/*
 * Checks the static UI helpers that show, hide and fade canvas groups, reset rectangles, fit
 * images to their parent and hide a graphic. The fade tests fix the frame time at 0.1 s, start a
 * fade as a routine on APIRuntimeManager.Instance and step the host, so each alpha can be worked
 * out by counting frames. A first step comes before the fade starts, since that frame has no frame
 * time and would upset the count. The remaining tests call a helper once and read the components
 * back.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests;

[Collection("App")]
public sealed class UiHelperTests : AppTestBase
{
    /// <summary>
    /// Builds a group in a chosen state, with both input flags set alike, so that a test can see
    /// which of them a helper changes and when.
    /// </summary>
    static CanvasGroup Group(float alpha, bool on)
    {
        var g = SceneObject.CreateUI("group").AddComponent<CanvasGroup>();
        g.alpha = alpha;
        g.interactable = g.blocksRaycasts = on;
        return g;
    }

    [Fact]
    public void On_and_off_set_all_three_flags_and_skip_an_empty_reference()
    {
        var g = Group(0.3f, false);
        APIRuntimeManager.CGOn(g);
        Assert.Equal((1f, true, true), (g.alpha, g.interactable, g.blocksRaycasts));
        APIRuntimeManager.CGOff(g);
        Assert.Equal((0f, false, false), (g.alpha, g.interactable, g.blocksRaycasts));
        // A null group is accepted by both switches; these calls pass as long as nothing is
        // thrown.
        APIRuntimeManager.CGOn(null);
        APIRuntimeManager.CGOff(null);
    }

    [Fact]
    public void Fade_out_stops_input_at_once_and_takes_seconds_times_alpha()
    {
        Host.FrameTime = 0.1f;
        Host.Step(); // the first frame of a run has no frame time
        var g = Group(0.5f, true);
        var runtime = APIRuntimeManager.Instance;
        // The duration scales with the alpha left to lose: 0.8 s × 0.5 = 0.4 s, or four frames of
        // 0.1 s. Each frame takes off 0.125, which gives 0.25 after two frames and 0 after four.
        var fade = runtime.StartRoutine(APIRuntimeManager.CGFadeOut(g, 0.8f));
        // No frame has run since StartRoutine, so the flags must be cleared in the part of the
        // routine that runs as it starts.
        Assert.False(g.interactable || g.blocksRaycasts);
        Host.Step(2);
        Assert.Equal(0.25f, g.alpha, 3);
        Host.Step(2);
        Assert.Equal(0f, g.alpha, 3);
        // Alpha is already 0 here; completion is only checked one frame later, so the test does
        // not depend on the routine ending in the same frame as the last alpha change.
        Host.Step();
        Assert.True(fade.IsDone);
    }

    [Fact]
    public void Fade_in_blocks_input_at_once_and_is_interactable_only_at_the_end()
    {
        Host.FrameTime = 0.1f;
        Host.Step(); // the first frame of a run has no frame time
        var g = Group(0.5f, false);
        // The time scales with the alpha still missing: 0.8 s × (1 − 0.5) = 0.4 s, so two frames
        // raise 0.5 to 0.75.
        var fade = APIRuntimeManager.Instance.StartRoutine(APIRuntimeManager.CGFadeIn(g, 0.8f));
        Assert.True(g.blocksRaycasts);
        Assert.False(g.interactable);
        Host.Step(2);
        Assert.Equal(0.75f, g.alpha, 3);
        Assert.False(g.interactable);
        // Two more frames reach full alpha; the third leaves room for the routine to set
        // interactable and end.
        Host.Step(3);
        Assert.Equal(1f, g.alpha, 3);
        Assert.True(g.interactable);
        Assert.True(fade.IsDone);
    }

    [Fact]
    public void A_group_already_at_its_target_ends_at_once()
    {
        var shown = Group(1f, false);
        var hidden = Group(0f, true);
        var runtime = APIRuntimeManager.Instance;
        // IsDone is read without a step, so the routine has to finish inside StartRoutine. The
        // input flags start out wrong on purpose: a fade with no alpha to change must still set
        // them.
        Assert.True(runtime.StartRoutine(APIRuntimeManager.CGFadeIn(shown, 0.8f)).IsDone);
        Assert.True(shown.interactable);
        Assert.True(runtime.StartRoutine(APIRuntimeManager.CGFadeOut(hidden, 0.8f)).IsDone);
        Assert.False(hidden.blocksRaycasts);
    }

    [Fact]
    public void A_fade_that_interrupts_another_continues_from_the_current_alpha()
    {
        Host.FrameTime = 0.1f;
        Host.Step(); // the first frame of a run has no frame time
        var g = Group(1f, true);
        var runtime = APIRuntimeManager.Instance;
        // From alpha 1 the fade-out loses 0.1 a frame, which leaves 0.6 after four frames.
        var outFade = runtime.StartRoutine(APIRuntimeManager.CGFadeOut(g, 1f));
        Host.Step(4);
        Assert.Equal(0.6f, g.alpha, 3);
        runtime.StopRoutine(outFade);
        runtime.StartRoutine(APIRuntimeManager.CGFadeIn(g, 1f));
        // One frame of fade-in adds 0.1 to the current 0.6. Starting over from 0 would give 0.1
        // instead of 0.7.
        Host.Step();
        Assert.Equal(0.7f, g.alpha, 3);
    }

    [Fact]
    public void An_older_fade_stops_once_a_later_fade_or_switch_takes_the_group()
    {
        Host.FrameTime = 0.1f;
        Host.Step();
        var g = Group(1f, true);
        var runtime = APIRuntimeManager.Instance;
        // a fade-out left running while the same screen is shown again must not hide it afterwards
        var outFade = runtime.StartRoutine(APIRuntimeManager.CGFadeOut(g, 1f));
        Host.Step(2);
        // The fade-out is at about 0.8 here and is not stopped by hand. CGOn has to take the group
        // away from it.
        APIRuntimeManager.CGOn(g);
        // Twelve frames cover more than the whole 1 s fade, so a fade-out that was still alive
        // would have brought the alpha down to 0 by now.
        Host.Step(12);
        Assert.True(outFade.IsDone);
        Assert.Equal((1f, true, true), (g.alpha, g.interactable, g.blocksRaycasts));

        var second = runtime.StartRoutine(APIRuntimeManager.CGFadeOut(g, 1f));
        Host.Step(3);
        // The fade-in is started through UIGroupFades while the fade-out came from
        // APIRuntimeManager, so the two entry points must agree on which fade owns a group. Alpha
        // is near 0.7, and the fade-in needs about three of the twelve frames.
        runtime.StartRoutine(UIGroupFades.CGFadeIn(g, 1f));
        Host.Step(12);
        Assert.True(second.IsDone);
        Assert.Equal(1f, g.alpha, 3);
        Assert.True(UIGroupFades.IsShown(g));
    }

    [Fact]
    public void Reset_rect_fills_the_parent()
    {
        var parent = SceneObject.CreateUI("parent");
        var child = SceneObject.CreateUI("child", parent.transform).rectTransform!;
        // Position, size and depth all start away from zero, so each assertion below can only pass
        // if the reset really wrote the value.
        child.anchoredPosition = new Vector2(5, 6);
        child.sizeDelta = new Vector2(50, 60);
        child.localPosition = new Vector3(1, 2, 3);
        APIRuntimeManager.UI_ResetRectTransform(child);
        Assert.Equal((Vector2.Zero, Vector2.One), (child.anchorMin, child.anchorMax));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (child.anchoredPosition, child.sizeDelta));
        Assert.Equal(0f, child.localPosition.Z);
    }

    /// <summary>
    /// Modes 0 and 2 map to their own aspect modes, while 7 and -1 show that numbers outside the
    /// known set fall back to EnvelopeParent, not to an error.
    /// </summary>
    [Theory]
    [InlineData(2, AspectMode.HeightControlsWidth)]
    [InlineData(0, AspectMode.None)]
    [InlineData(7, AspectMode.EnvelopeParent)]
    [InlineData(-1, AspectMode.EnvelopeParent)]
    public void Image_envelope_adds_a_fitter_at_the_texture_ratio(int mode, AspectMode expected)
    {
        var go = SceneObject.CreateUI("img", SceneObject.CreateUI("parent").transform);
        go.AddComponent<RawImage>().texture = new Texture2D(400, 200);
        APIRuntimeManager.UI_MakeImageEnvelope(go, mode);
        var fitter = go.GetComponent<AspectRatioFitter>()!;
        // The ratio is texture width over height, 400 / 200 = 2, whatever the mode.
        Assert.Equal(2f, fitter.aspectRatio);
        Assert.Equal(expected, fitter.aspectMode);
        Assert.Equal(Vector2.One, go.rectTransform!.anchorMax);
    }

    [Fact]
    public void Image_envelope_keeps_the_mode_of_an_existing_fitter_and_needs_an_image()
    {
        var go = SceneObject.CreateUI("img");
        go.AddComponent<Image>().texture = new Texture2D(300, 100);
        go.AddComponent<AspectRatioFitter>().aspectMode = AspectMode.FitInParent;
        // The mode argument only counts when the helper adds the fitter itself. An existing fitter
        // keeps FitInParent and just gets the new ratio, 300 / 100 = 3.
        APIRuntimeManager.UI_MakeImageEnvelope(go, 1);
        var fitter = go.GetComponent<AspectRatioFitter>()!;
        Assert.Equal(AspectMode.FitInParent, fitter.aspectMode);
        Assert.Equal(3f, fitter.aspectRatio);

        // Without an Image or RawImage the helper logs a message and returns instead of throwing.
        APIRuntimeManager.UI_MakeImageEnvelope(SceneObject.CreateUI("bare"), 1);
        Assert.True(Host.Logs.Contains("No Image to Make Envelope"));
    }

    [Fact]
    public void Disable_renderer_hides_the_graphic_only()
    {
        var go = SceneObject.CreateUI("img");
        var image = go.AddComponent<Image>();
        APIRuntimeManager.UI_DisableRenderer(go);
        // The graphic is hidden through its renderer alpha while the component stays enabled, so
        // code that checks enabled sees no change.
        Assert.Equal(0f, image.rendererAlpha);
        Assert.True(image.enabled);
        // An object without a graphic is accepted; the call only has to return without throwing.
        APIRuntimeManager.UI_DisableRenderer(SceneObject.CreateUI("none"));
    }
}
