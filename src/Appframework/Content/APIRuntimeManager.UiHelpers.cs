using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// Helpers every screen uses on fadeable UI groups and rectangles. A group counts as shown exactly
// when it blocks input. Fades start from the group's current alpha, so one that interrupts another
// continues smoothly; both advance once per frame by the frame time.
public partial class APIRuntimeManager
{
    public static void CGOn(CanvasGroup? group)
    {
        if (group is null) return;
        group.interactable = true;
        group.blocksRaycasts = true;
        group.alpha = 1f;
    }

    public static void CGOff(CanvasGroup? group)
    {
        if (group is null) return;
        group.interactable = false;
        group.blocksRaycasts = false;
        group.alpha = 0f;
    }

    /// <summary>Resumable routine: hides the group at once for input, then fades its alpha to 0 over <paramref name="seconds"/> × its alpha.</summary>
    public static IEnumerator CGFadeOut(CanvasGroup? group, float seconds)
    {
        if (group is null) yield break;
        group.interactable = false;
        group.blocksRaycasts = false;
        var a = group.alpha;
        var total = seconds * a;
        var t = total;
        if (t <= 0f)
        {
            group.alpha = 0f;
            yield break;
        }
        while (t > 0f)
        {
            yield return null;
            if (!group.IsAlive()) yield break;
            t -= Time.deltaTime;
            group.alpha = Math.Clamp(t / total, 0f, 1f) * a;
        }
    }

    /// <summary>Resumable routine: blocks input at once, fades alpha to 1 over <paramref name="seconds"/> × (1 − alpha), then becomes interactable.</summary>
    public static IEnumerator CGFadeIn(CanvasGroup? group, float seconds)
    {
        if (group is null) yield break;
        group.blocksRaycasts = true;
        var a = group.alpha;
        var total = seconds * (1f - a);
        var t = total;
        if (t <= 0f)
        {
            group.alpha = 1f;
            group.interactable = true;
            yield break;
        }
        while (t > 0f)
        {
            yield return null;
            if (!group.IsAlive()) yield break;
            t -= Time.deltaTime;
            group.alpha = Math.Clamp(t / total, 0f, 1f) * (a - 1f) + 1f;
        }
        group.interactable = true;
    }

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
