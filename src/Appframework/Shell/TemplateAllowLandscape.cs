/*
 * Compares the screen's shape with the last one seen on every update and raises the portrait or
 * landscape event only when it differs. Start either fixes landscape, after which Update does
 * nothing, or records the current shape and allows auto-rotation. Destruction sets portrait again
 * in both modes.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>On a record view that may turn to landscape: follows the device and restores portrait when it goes.</summary>
public class TemplateAllowLandscape : Component
{
    public DeviceOrientation currentOrientation = DeviceOrientation.Portrait;
    public readonly UIEvent onScreenPortrait = new();
    public readonly UIEvent onScreenLandscape = new();
    public bool ForceLandscape;

    public static DeviceOrientation DeviceNow => Screen.IsPortrait ? DeviceOrientation.Portrait : DeviceOrientation.LandscapeLeft;

    protected override void Start()
    {
        if (ForceLandscape)
        {
            AppScreen.orientation = ScreenOrientation.LandscapeLeft;
            return;
        }
        // Taken before the first comparison, so a view opened in landscape raises no event until
        // the screen turns to portrait.
        currentOrientation = DeviceNow;
        AppScreen.orientation = ScreenOrientation.AutoRotation;
    }

    protected override void Update()
    {
        if (ForceLandscape) return;
        var now = DeviceNow;
        if (now == currentOrientation) return;
        switch (now)
        {
            case DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight:
                onScreenLandscape.Invoke();
                break;
            case DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown:
                onScreenPortrait.Invoke();
                break;
        }
        // Runs after the listeners, so layout changes they made are applied in the same update.
        Canvas.ForceUpdateCanvases();
        currentOrientation = now;
    }

    protected override void OnDestroy()
    {
        Log.Info("EXIT ROTATIONMODE");
        AppScreen.orientation = ScreenOrientation.Portrait;
    }
}
