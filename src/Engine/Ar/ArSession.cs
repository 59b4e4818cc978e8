namespace Tarnwick.Engine;

/// <summary>
/// The AR session: enabled means the platform runs. Once per frame, after the updates and before
/// drawing, it advances the platform, moves the origin's camera to the tracked pose and hands what
/// changed to the plane and image managers, so their events fire between frames.
/// </summary>
public sealed class ArSession : Component
{
    static readonly List<ArSession> enabledSessions = new();
    static readonly ArFrameChanges changes = new();

    /// <summary>The device's AR framework; the host sets it before the scene starts a session.</summary>
    public static IArPlatform? platform;

    static ArSession()
    {
        Runtime.RegisterReset(() =>
        {
            enabledSessions.Clear();
            platform = null;
        });
        Runtime.RegisterPreRender(StepAll);
    }

    public ArSessionOrigin? origin;

    /// <summary>The platform session, or null when this device has none.</summary>
    public IArPlatform? subsystem => platform;

    public bool isRunning => isActiveAndEnabled && platform is { IsRunning: true };

    public PlaneDetectionMode requestedPlaneDetection
    {
        get => platform?.requestedPlaneDetection ?? PlaneDetectionMode.None;
        set
        {
            if (platform is not null) platform.requestedPlaneDetection = value;
        }
    }

    /// <summary>Removes every plane and image now, raising their removal events.</summary>
    public void Reset()
    {
        if (platform is null) return;
        platform.Reset();
        Deliver(0f);
    }

    protected internal override void OnEnable()
    {
        enabledSessions.Add(this);
        platform?.Start();
    }

    protected internal override void OnDisable()
    {
        enabledSessions.Remove(this);
        if (enabledSessions.Count == 0) platform?.Stop();
    }

    static void StepAll()
    {
        if (enabledSessions.Count == 0 || platform is not { IsRunning: true }) return;
        enabledSessions[0].Deliver(Time.deltaTime);
    }

    void Deliver(float deltaTime)
    {
        if (platform is not { } p) return;
        changes.Clear();
        p.Update(deltaTime, changes);
        var cam = (origin.IsAlive() ? origin : SceneObject.FindObjectOfType<ArSessionOrigin>())?.camera;
        if (cam is not null && cam.IsAlive())
        {
            cam.transform.position = p.cameraPose.position;
            cam.transform.rotation = p.cameraPose.rotation;
        }
        if (changes.HasPlaneChanges)
            foreach (var m in ArPlaneManager.Enabled.ToArray()) m.Apply(changes);
        if (changes.HasImageChanges)
            foreach (var m in ArTrackedImageManager.Enabled.ToArray()) m.Apply(changes);
    }
}
