using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Sits on the object made for each tracked image: once the image has been tracked without a
/// break for <see cref="DeadlineSecCount"/> seconds, asks the AR manager to place the entity at
/// its smoothed pose. Spawns at most once.
/// </summary>
public sealed class AR_ImageTargetProxyAnchor : Component
{
    public bool ImageTargetStable;
    public float DeadlineSecCount = 2.3f;
    public float RepairSecCount = 1f;
    public float SecCount;
    public float SmoothWeight = 0.22f;
    public TranformSmoother smoother = new();
    [NonSerialized] public SceneObject? outTrans;
    [NonSerialized] public SceneObject? SpawnedLink;
    [NonSerialized] public ArTrackedImage? ATI;
    public float North;

    protected override void Start()
    {
        outTrans = new SceneObject("TargetSmoother");
        CheckForStability();
    }

    protected override void Update()
    {
        if (!ImageTargetStable) CheckForStability();
    }

    public void CheckForStability()
    {
        if (ImageTargetStable) return;
        var manager = AR_Manager.instance;
        if (manager is null || manager.arUIManager is not { } ui) return;
        if (ui.CurrentAREntity is not { } entity || ui.Busy || ui.currentState != ARUIState.LocationFindTarget) return;
        if (!manager.IsImageTarget) return;
        if (manager.arSession is not { } session || !session.isActiveAndEnabled) return;
        ATI ??= GetComponent<ArTrackedImage>();
        if (ATI is null || ATI.trackingState != TrackingState.Tracking)
        {
            SecCount = 0;
            return;
        }
        SecCount += Time.deltaTime;
        if (!outTrans.IsAlive()) outTrans = new SceneObject("TargetSmoother");
        smoother.Update(transform, outTrans.transform, SmoothWeight, useScale: false);
        if (SecCount < DeadlineSecCount) return;
        ImageTargetStable = true;
        SpawnedLink = manager.SpawnImageTargetLive(entity, outTrans.transform, SecCount);
        SceneObject.Destroy(outTrans);
        outTrans = null;
    }

    protected override void OnDestroy()
    {
        if (outTrans.IsAlive()) SceneObject.Destroy(outTrans);
    }
}
