using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// Helpers every screen uses on UI groups and rectangles. The group helpers keep their names here
// and forward to UIGroupFades, so the rule that the latest fade owns a group holds for every caller.
public partial class APIRuntimeManager
{
    public static void CGOn(CanvasGroup? group) => UIGroupFades.CGOn(group);

    public static void CGOff(CanvasGroup? group) => UIGroupFades.CGOff(group);

    /// <inheritdoc cref="UIGroupFades.CGFadeOut"/>
    public static IEnumerator CGFadeOut(CanvasGroup? group, float seconds) => UIGroupFades.CGFadeOut(group, seconds);

    /// <inheritdoc cref="UIGroupFades.CGFadeIn"/>
    public static IEnumerator CGFadeIn(CanvasGroup? group, float seconds) => UIGroupFades.CGFadeIn(group, seconds);

    /// <summary>Makes the rectangle fill its parent.</summary>
    public static void UI_ResetRectTransform(RectTransform? rect)
    {
        if (rect is null) return;
        rect.localPosition = Vector3.Zero;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// Fills the parent with the object's image at the texture's aspect ratio. A fitter added here
    /// envelopes the parent, or takes <paramref name="mode"/> when it names one of the five fitter modes.
    /// </summary>
    public static void UI_MakeImageEnvelope(SceneObject? target, int mode)
    {
        Graphic? graphic = target?.GetComponent<Image>();
        graphic ??= target?.GetComponent<RawImage>();
        if (target is null || graphic is null)
        {
            Log.Info("No Image to Make Envelope");
            return;
        }
        UI_ResetRectTransform(target.rectTransform);
        var fitter = target.GetComponent<AspectRatioFitter>();
        var added = fitter is null;
        fitter ??= target.AddComponent<AspectRatioFitter>();
        if (graphic.mainTexture is { width: > 0, height: > 0 } texture) fitter.aspectRatio = texture.width / (float)texture.height;
        if (!added) return;
        fitter.aspectMode = AspectMode.EnvelopeParent;
        if (mode is >= 0 and <= 4) fitter.aspectMode = (AspectMode)mode;
    }

    /// <summary>Hides the object's UI graphic without disabling it.</summary>
    public static void UI_DisableRenderer(SceneObject? target)
    {
        if (target?.GetComponent<Graphic>() is { } graphic) graphic.rendererAlpha = 0f;
    }
}
