/*
 * Shows one picture in a canvas group that starts hidden. LaunchImage may move the group under the
 * fullscreen parent, then resets zoom, fills in picture and caption, fades in and registers the
 * overlay; ExitImagePopUp undoes this, whether called directly or through DismissOnBack.
 * OrigParent links the two, being set only while the group is away from its own place.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Shows an image full size with its caption, over the screen's fullscreen area when there is one.</summary>
public class GalleryImagePopUp : Component, IBackDismissable
{
    const float Fade = 0.8f;

    public CanvasGroup? GalleryImageCG;
    public RawImage? TargetHolder;
    public RectTransform? RTReset;
    public AspectRatioFitter? ASF;
    public ScrollRect? zoomScrollRect;
    public Text? CaptionText;
    [NonSerialized] public FullscreenVideoHolder? FVH;
    [NonSerialized] public Transform? OrigParent;

    protected override void Awake() => UIGroupFades.CGOff(GalleryImageCG);

    public void LaunchImage(Texture? texture, Text? caption)
    {
        if (!GalleryImageCG.IsAlive()) return;
        FVH = GetComponentInParent<FullscreenVideoHolder>();
        var group = GalleryImageCG.transform;
        // The group moves only if it is not there already. Otherwise a second launch while open
        // would record the fullscreen parent as OrigParent, and the group could not return home.
        if (FVH is { FullscreenParent: { } parent } && parent.IsAlive() && !ReferenceEquals(group.parent, parent))
        {
            OrigParent = group.parent;
            group.SetParent(parent);
            APIRuntimeManager.UI_ResetRectTransform(GalleryImageCG.rectTransform);
        }
        if (zoomScrollRect.IsAlive() && zoomScrollRect.content is { } zoomed) zoomed.localScale = System.Numerics.Vector3.One;
        // a zooming view would ease back to the last picture's zoom
        if (zoomScrollRect is ZoomingScrollRect zooming && zooming.IsAlive()) zooming.CurrentZoom = 1f;
        if (TargetHolder.IsAlive()) TargetHolder.texture = texture;
        // A missing or zero-sized texture keeps the old ratio and avoids dividing by zero. The
        // cast keeps the fraction: 1920 by 1080 gives about 1.78, not 1.
        if (ASF.IsAlive() && texture is { width: > 0, height: > 0 })
        {
            ASF.aspectMode = AspectMode.FitInParent;
            ASF.aspectRatio = texture.width / (float)texture.height;
        }
        APIRuntimeManager.UI_ResetRectTransform(RTReset);
        if (CaptionText.IsAlive()) CaptionText.text = caption.IsAlive() ? caption.text ?? "" : "";
        StartRoutine(UIGroupFades.CGFadeIn(GalleryImageCG, Fade));
        AppManagerBase.OverlayShown(this);
    }

    public bool ShownForBack => UIGroupFades.IsShown(GalleryImageCG) && GalleryImageCG.sceneObject.activeInHierarchy;

    public void DismissOnBack() => ExitImagePopUp();

    public void ExitImagePopUp()
    {
        // Reported before the check below, so the overlay is closed even when the group is gone.
        AppManagerBase.OverlayClosed(this);
        if (!GalleryImageCG.IsAlive()) return;
        if (OrigParent.IsAlive())
        {
            GalleryImageCG.transform.SetParent(OrigParent);
            OrigParent = null;
        }
        StartRoutine(UIGroupFades.CGFadeOut(GalleryImageCG, Fade));
        if (TargetHolder.IsAlive()) TargetHolder.texture = null;
    }
}
