using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Hands the content under an image target to the calibration panel, with its stored pose.</summary>
public sealed class PutContentToPlacer : Component
{
    protected override void Start()
    {
        if (ImageTargetPlacer.instance is not { } panel || !panel.IsAlive()) return;
        panel.TargetContent = sceneObject;
        panel.ReloadLast();
    }
}
