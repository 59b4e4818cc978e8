using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Fades a plane's visual in and out with the AR manager's <see cref="AR_Manager.ShowPlanes"/>, and
/// keeps it hidden while an entity stands in the scene.
/// </summary>
public sealed class AR_PlaneVisibilityManager : Component
{
    [NonSerialized] public ArPlaneMeshVisualizer? MeshViz;
    [NonSerialized] public MeshRenderer? MeshRend;
    [NonSerialized] public Material? MeshMat;
    public bool Showing = true;
    public float TransitionTime = 1.2f;
    [NonSerialized] public Color TintColor, PlaneColor, offTintColor, offPlaneColor;
    Routine? fade;

    static bool EntitySpawned => AR_Manager.instance is { SpawnedEntities.Count: > 0 };

    protected override void Awake()
    {
        MeshViz = GetComponent<ArPlaneMeshVisualizer>();
        MeshRend = GetComponent<MeshRenderer>();
        MeshMat = ArShaders.OwnMaterial(MeshRend);
        if (MeshMat is null) return;
        TintColor = MeshMat.GetColor("_TexTintColor");
        PlaneColor = MeshMat.GetColor("_PlaneColor");
        offTintColor = TintColor.WithAlpha(0);
        offPlaneColor = PlaneColor.WithAlpha(0);
    }

    protected override void Start()
    {
        if (!EntitySpawned || AR_Manager.ShowPlanes) HandleVisability();
        else HideAtOnce();
    }

    protected override void Update()
    {
        if (EntitySpawned && !AR_Manager.ShowPlanes)
        {
            if (MeshRend is { enabled: true } || Showing) HideAtOnce();
            return;
        }
        if (Showing != AR_Manager.ShowPlanes) HandleVisability();
    }

    /// <summary>
    /// Off at once, and remembered as hidden: when the planes are shown again (a new session) the
    /// visual fades back in instead of staying off.
    /// </summary>
    void HideAtOnce()
    {
        StopRoutine(fade);
        fade = null;
        if (MeshRend is not null) MeshRend.enabled = false;
        MeshMat?.SetColor("_PlaneColor", offPlaneColor);
        MeshMat?.SetColor("_TexTintColor", offTintColor);
        Showing = false;
    }

    public void HandleVisability()
    {
        if (Showing == AR_Manager.ShowPlanes) return;
        // A new fade replaces the running one, which would otherwise fight it colour by colour.
        StopRoutine(fade);
        fade = StartRoutine(SetPlaneVisability(AR_Manager.ShowPlanes));
        Showing = AR_Manager.ShowPlanes;
    }

    public IEnumerator SetPlaneVisability(bool status)
    {
        if (status && MeshRend is not null) MeshRend.enabled = true;
        if (MeshMat is null) yield break;
        var startPlane = MeshMat.GetColor("_PlaneColor");
        var startTint = MeshMat.GetColor("_TexTintColor");
        var endPlane = status ? PlaneColor : offPlaneColor;
        var endTint = status ? TintColor : offTintColor;
        var t = TransitionTime;
        while (t > 0)
        {
            t -= Time.deltaTime;
            var k = TransitionTime > 0 ? Math.Clamp(t / TransitionTime, 0f, 1f) : 0f;
            MeshMat.SetColor("_PlaneColor", Mix(endPlane, startPlane, k));
            MeshMat.SetColor("_TexTintColor", Mix(endTint, startTint, k));
            yield return null;
        }
        if (!status && MeshRend is not null) MeshRend.enabled = false;
    }

    static Color Mix(Color end, Color start, float k) =>
        new(end.r + (start.r - end.r) * k, end.g + (start.g - end.g) * k, end.b + (start.b - end.b) * k, end.a + (start.a - end.a) * k);
}
