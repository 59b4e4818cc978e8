using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A text overlay on a card, faded in and out by a tap.</summary>
public class ToggleTextOverlay : Component
{
    public const float FadeSeconds = 0.8f;

    public CanvasGroup? TextOverlay;

    protected override void Awake() => APIRuntimeManager.CGOff(TextOverlay);

    public void TextOut()
    {
        if (TextOverlay.IsAlive()) StartRoutine(UIGroupFades.CGFadeOut(TextOverlay, FadeSeconds));
    }

    public void ToggleText()
    {
        if (!TextOverlay.IsAlive()) return;
        StartRoutine(UIGroupFades.IsShown(TextOverlay) ? UIGroupFades.CGFadeOut(TextOverlay, FadeSeconds) : UIGroupFades.CGFadeIn(TextOverlay, FadeSeconds));
    }
}
