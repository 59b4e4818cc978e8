using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>
/// F in the developer AR view: a free camera for looking at the scene from anywhere (the AR
/// content, the room and the found planes), flown with W/S/A/D/Q/E, Shift to speed up, Space to
/// hold its height, and turned towards the pointer. The simulated device stays where it was; F again returns to it.
/// </summary>
public sealed class DeskFlyCamera : Component
{
    public SimpleCamTestControl? fly;
    /// <summary>What moves the simulated device: paused while flying, so the same keys fly only the free camera.</summary>
    public Component?[] deviceControls = [];
    public Camera? deviceCamera;

    public bool Flying => fly.IsAlive() && fly.sceneObject.activeSelf;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F)) Toggle();
    }

    public void Toggle()
    {
        if (!fly.IsAlive()) return;
        var flying = !Flying;
        if (flying && deviceCamera.IsAlive())
        {
            // it takes off from where the device stands
            fly.transform.position = deviceCamera.transform.position;
            fly.transform.rotation = deviceCamera.transform.rotation;
        }
        fly.sceneObject.SetActive(flying);
        foreach (var c in deviceControls)
            if (c.IsAlive()) c.enabled = !flying;
        Log.Info(flying ? "Fly camera on" : "Fly camera off");
    }

    /// <summary>The free camera: above the AR view's cameras, drawing the room and the AR content together.</summary>
    public static SimpleCamTestControl Build(Camera deviceCamera)
    {
        ArgumentNullException.ThrowIfNull(deviceCamera);
        var camera = new SceneObject("DeskFlyCamera").AddComponent<Camera>(c =>
        {
            c.depth = 20;
            c.backgroundColor = new Color(0.05f, 0.05f, 0.06f);
            c.fieldOfView = deviceCamera.fieldOfView;
            c.nearClipPlane = 0.05f;
            c.farClipPlane = 100f;
        });
        var fly = camera.sceneObject.AddComponent<SimpleCamTestControl>(f => f.LookSpeed = 0.08f);
        camera.sceneObject.SetActive(false);
        return fly;
    }
}
