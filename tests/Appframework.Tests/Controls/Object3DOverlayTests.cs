/*
 * Follows one model through the overlay's whole life. A button stores the model and its scale in
 * static fields, and the overlay, created afterwards, puts a copy under its holder, slides its
 * viewport in and hides the main UI. Exit slides the viewport out again, and destroying the
 * overlay resets the static fields and shows the UI.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Controls;

[Collection("App")]
public sealed class Object3DOverlayTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_marked_object_is_shown_in_the_overlay_which_slides_in_and_out_and_gives_the_UI_back()
    {
        var master = SceneObject.CreateUI("MainUI").AddComponent<CanvasGroup>();
        new SceneObject("App").AddComponent<AppManagerBase>(m => m.MainUIMasterCG = master);
        var model = new SceneObject("Quern");
        new SceneObject("Handle", model.transform);
        model.transform.localScale = new Vector3(3);
        // The model itself is inactive, so the check further down proves that the copy is switched
        // on.
        model.SetActive(false);
        new SceneObject("Button").AddComponent<PutToObject3dOverlay>(p => { p.TargetObject = model; p.Scale = 0.4f; }).btn_OnLoadObject3dTemplate();
        Assert.Same(model, Object3DOverlay.ToShowRef);

        var holder = new SceneObject("Holder") { layer = 9 }.transform;
        var view = SceneObject.CreateUI("OverlayView").AddComponent<RawImage>();
        var overlay = new SceneObject("Overlay").AddComponent<Object3DOverlay>(o =>
        {
            o.ObjectHolder = holder;
            o.view = view;
            o.viewport = new Rect(0, 0.2f, 1, 0.6f);
        });
        host.Step();
        Assert.Same(overlay, Object3DOverlay.instance);
        var copy = Assert.Single(holder.Children).sceneObject;
        Assert.True(copy.activeSelf);
        Assert.Equal(new Vector3(0.4f), copy.transform.localScale);
        // Passing true includes inactive children, so the Handle must take the holder's layer 9
        // too.
        Assert.All(copy.GetComponentsInChildren<Transform>(true), t => Assert.Equal(9, t.sceneObject.layer));
        // After one frame the view is still in the upper half, on its way down to 0.2.
        Assert.InRange(overlay.viewport.y, 0.5f, 1f);

        host.AdvanceSeconds(1);
        Assert.Equal(0.2f, overlay.viewport.y, 4);
        Assert.Equal(new Vector2(0, 0.2f), view.rectTransform!.anchorMin);
        Assert.False(UIGroupFades.IsShown(master));

        overlay.btn_Exit();
        host.AdvanceSeconds(1);
        Assert.Equal(0.999f, overlay.viewport.y, 4);

        SceneObject.Destroy(overlay.sceneObject);
        // The static fields outlive the overlay, so a model left there would be seen by the next
        // one.
        host.AdvanceSeconds(1);
        Assert.True(overlay.Killed);
        Assert.Null(Object3DOverlay.ToShowRef);
        Assert.Equal(1f, Object3DOverlay.ToShowScale);
        Assert.True(UIGroupFades.IsShown(master));
    }
}
