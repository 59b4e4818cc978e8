using System.Collections;
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.ArSim;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>
/// Runs the developer AR scene the way the AR UI runs an experience: begin a session, wait for a
/// floor that fits the entity, place it (and the ghost beside it), and start again on R.
/// </summary>
public sealed class ArSceneDirector : Component
{
    public AR_Manager? manager;
    public SimArPlatform? platform;
    public AR_Entity? cross;
    public Text? status;
    public bool placeEntities = true;
    public bool trackImages = true;
    /// <summary>Seconds of scanning before the entity is placed, so the planes can be seen growing.</summary>
    public float scanSeconds = 4f;
    public Vector3 placedAt;
    /// <summary>Set in the poster view: the cross is placed on the poster once it has been tracked steadily.</summary>
    public LORS? posterPlacement;
    /// <summary>Set in the compass view: once the floor is found the visitor faces the heading and the cross is placed ahead.</summary>
    public LORS? compassPlacement;
    public FaceDirectionOrrin? aligner;
    bool busy;

    protected override void Start()
    {
        if (manager?.arTrackedImageMan is { } images) images.enabled = trackImages;
        StartRoutine(Experience());
    }

    IEnumerator Experience()
    {
        if (manager is null) yield break;
        busy = true;
        yield return manager.BeginNewArSession();
        busy = false;
        if (!placeEntities || cross is null) yield break;
        if (posterPlacement is not null && manager.arUIManager is { } ui)
        {
            manager.IsImageTarget = true;
            manager.Current_ELORS = posterPlacement;
            ui.CurrentAREntity = cross;
            ui.GoState(ARUIState.LocationFindTarget);
            yield break;
        }
        var scanned = 0f;
        while (scanned < scanSeconds || manager.GetValidPlane(cross) is null)
        {
            scanned += Time.deltaTime;
            yield return null;
        }
        if (compassPlacement is not null && aligner is not null && manager.arUIManager is { } compassUi)
        {
            manager.CurrentPlane = manager.GetValidPlane(cross);
            manager.IsCompassOverride = true;
            manager.Current_ELORS = compassPlacement;
            compassUi.CurrentAREntity = cross;
            DeviceCompass.enabled = true;
            aligner.AlignDegreesToTarget = compassPlacement.CompassAlign;
            compassUi.GoState(ARUIState.LocationAlignTarget);
            aligner.StartAlignment();
            yield break;
        }
        manager.SpawnCharacter(cross);
        if (manager.SpawnedEntities.Count == 0 || manager.CurrentPlane is not { } plane) yield break;
        var placed = manager.SpawnedEntities[^1];
        placedAt = placed.transform.position;
        if (AR_EntityPrebundle.instance?.GetEntityPreBundle("abbey-ghost") is { } ghost && manager.ArCamera is { } cam)
        {
            var right = cam.transform.right;
            right = Vector3.Normalize(new Vector3(right.X, 0, right.Z));
            var away = cam.transform.forward;
            away = Vector3.Normalize(new Vector3(away.X, 0, away.Z));
            var at = placedAt - right * 0.5f + away * 0.7f;
            at.Y = placedAt.Y;
            manager.InstantiateSpawn(ghost, at, manager.GenerateLookRotation(SpawnLook.AtCam, plane, at), plane);
        }
    }

    protected override void Update()
    {
        if (manager is null) return;
        if (Input.GetKeyDown(Key.R) && !busy) StartRoutine(Restart());
        if (status is null || platform is null) return;
        var planes = manager.spawnPlaneCandidates;
        var images = manager.arTrackedImageMan?.trackables.Where(i => i.trackingState == TrackingState.Tracking).Select(i => i.referenceName) ?? [];
        var imageText = string.Join(", ", images);
        var largest = planes.Count > 0 ? planes.Max(p => p.planeSize) : 0f;
        status.text = FormattableString.Invariant($"Planes: {planes.Count} (largest {largest:0.0} m²) · entities: {manager.SpawnedEntities.Count}\nPosters seen: {(imageText.Length == 0 ? "none" : imageText)} ({platform.imageTracker.Finder.method})\nWASD/QE move · arrows or right-drag look · R new session\nC or a click on the entity: close-up · F fly camera");
    }

    IEnumerator Restart()
    {
        if (manager is null) yield break;
        busy = true;
        yield return manager.StopArSession(false);
        busy = false;
        yield return Experience();
    }
}
