using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>Moves the splash's bar towards the sync's progress, smoothly, never backwards.</summary>
public sealed class SyncProgressBar : Component
{
    public Image? bar;
    public float shown;

    protected override void Update()
    {
        if (!bar.IsAlive() || APIRuntimeManager.instance is not { } sync) return;
        var target = sync.SyncProgress;
        shown = Math.Max(shown, Math.Min(target, shown + Time.deltaTime * 2.5f));
        bar.fillAmount = shown;
    }
}
