using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Ar;

/// <summary>An AR manager wired to an engine session over a scripted platform, on a headless host.</summary>
public sealed class ArRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public ScriptedArPlatform Platform { get; } = new();
    public RecordingArUi Ui { get; } = new();
    public AR_Manager Manager { get; }
    public ArSession Session { get; }
    public ArPlaneManager Planes { get; }
    public Camera Camera { get; }

    /// <param name="planePrefab">Makes the plane template once the host has reset the world.</param>
    public ArRig(Func<SceneObject>? planePrefab = null)
    {
        ArSession.platform = Platform;
        var prefab = planePrefab?.Invoke();
        Camera = new SceneObject("ARCamera").AddComponent<Camera>();
        var root = new SceneObject("AR");
        var origin = root.AddComponent<ArSessionOrigin>(o => o.camera = Camera);
        Planes = root.AddComponent<ArPlaneManager>(m => m.planePrefab = prefab);
        var images = root.AddComponent<ArTrackedImageManager>();
        images.enabled = false;
        Session = root.AddComponent<ArSession>(s => s.origin = origin);
        Session.enabled = false;
        var background = Camera.sceneObject.AddComponent<ArCameraBackground>();
        Manager = root.AddComponent<AR_Manager>(m =>
        {
            m.arUIManager = Ui;
            m.arSession = Session;
            m.arSessionOrigin = origin;
            m.arPlaneMan = Planes;
            m.arTrackedImageMan = images;
            m.ARBGRender = background;
        });
    }

    /// <summary>Runs a routine of the manager to its end on the stepped clock.</summary>
    public void Run(System.Collections.IEnumerator routine, double maxSeconds = 30)
    {
        var r = Manager.StartRoutine(routine);
        Assert.True(Host.RunUntil(() => r.IsDone, maxSeconds), "routine did not finish");
    }

    /// <summary>Camera at <paramref name="position"/> looking at <paramref name="target"/>; the session reports it each frame.</summary>
    public void Look(Vector3 position, Vector3 target) =>
        Platform.cameraPose = new ArPose(position, MathUtil.LookRotation(target - position, Vector3.UnitY));

    public static AR_Entity Entity(Action<AR_Entity>? setUp = null, string name = "Model")
    {
        var model = new SceneObject(name);
        model.SetActive(false);
        var e = model.AddComponent<AR_Entity>();
        setUp?.Invoke(e);
        return e;
    }

    public void Dispose() => Host.Dispose();
}
