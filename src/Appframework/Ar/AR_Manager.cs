using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Runs every AR experience: takes an AR item from its template, fills the entity and location
/// cards, decides how the content is placed, starts and stops the platform session, loads the
/// entity model, keeps the detected planes and spawns entities on them or at a live reference.
/// Split by concern: items and cards, loading, session, planes, spawning.
/// </summary>
public sealed partial class AR_Manager : Component
{
    /// <summary>Where a copy made ahead of time waits, out of every view.</summary>
    public static readonly Vector3 ParkingPosition = new(5000, 5000, 5000);

    public static AR_Manager? instance;
    /// <summary>While true, plane visuals show the detected planes.</summary>
    public static bool ShowPlanes = true;

    static AR_Manager() => Runtime.RegisterReset(() =>
    {
        instance = null;
        ShowPlanes = true;
    });

    public IArUi? arUIManager;
    public ArSession? arSession;
    public ArSessionOrigin? arSessionOrigin;
    public ArPlaneManager? arPlaneMan;
    public ArTrackedImageManager? arTrackedImageMan;
    public ArCameraBackground? ARBGRender;
    public ArReferenceImageLibrary? ImageTargetLib;
    public bool TestIOSBundles;

    [NonSerialized] public AssetBundle? current_bundle;
    public readonly List<AR_Entity> SpawnedEntities = new();
    [NonSerialized] public SceneObject? TemplateGO;
    [NonSerialized] public AF_UITemplateBase? TemplateRef;
    [NonSerialized] public List<SceneObject> EntityInfo = new();
    public readonly List<AF_RecordLink> AR_RefLinks = new();
    [NonSerialized] public bool IsImageTarget;
    [NonSerialized] public bool IsCompassOverride;
    public SceneObject? PreLocationNormal;
    public RectTransform? PreLocationOverrideHolder;
    [NonSerialized] public SceneObject? PreLocationGO;
    [NonSerialized] public bool AllowClose3D;
    [NonSerialized] public bool HasLocationCard;
    [NonSerialized] public bool IsPhotoOp;
    [NonSerialized] public bool IsFromAdoption;
    [NonSerialized] public AF_UITemplateBase.Template? AdoptDecriptionArticle;
    [NonSerialized] public string? LorsOverrideName;
    [NonSerialized] public LORS? Current_ELORS;
    [NonSerialized] public SpawnPlaneCandidate? CurrentPlane;
    [NonSerialized] public bool PreInstantiated;
    [NonSerialized] public SceneObject? dummyplane;
    [NonSerialized] public SceneObject? PreInstantiatedGO;
    public readonly List<SpawnPlaneCandidate> spawnPlaneCandidates = new();
    [NonSerialized] public RaycastHit hit;

    /// <summary>Longest wait, in seconds, for one entity to finish removing itself before it is removed anyway.</summary>
    public float KillWaitLimitSeconds = 5f;

    /// <summary>The AR camera: the session origin's, else the main camera.</summary>
    public Camera? ArCamera => arSessionOrigin?.camera is { } c && c.IsAlive() ? c : Camera.main;

    protected override void Awake()
    {
        if (arPlaneMan is not null) arPlaneMan.planesChanged += PlanesUpdated;
        instance = this;
        var platform = AppPlatform.Current;
        if (TestIOSBundles) platform.TestIOSBundles = true;
        // Bundle loads wait out the AR UI's transitions, and the loaded bundle is unloaded when the experience ends.
        platform.HoldBundleLoads = () => arUIManager is { Busy: true };
        platform.BundleLoaded = bundle => current_bundle = bundle;
        if (ARBGRender is not null) ARBGRender.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (arPlaneMan is not null) arPlaneMan.planesChanged -= PlanesUpdated;
        if (instance != this) return;
        instance = null;
        AppPlatform.Current.HoldBundleLoads = null;
        AppPlatform.Current.BundleLoaded = null;
    }
}
