/*
 * Places copies of an entity in the scene, on a detected plane or at the pose of a live reference.
 * SpawnCharacter picks a plane, works out a position and a rotation on it and hands both to
 * InstantiateSpawn, while SpawnImageTargetLive sets the pose itself from the current LORS. Both
 * paths take their object from SpawnArObject, add it to SpawnedEntities and turn ShowPlanes off,
 * which makes the plane visuals hide. SpawnCharacter also stores CurrentPlane, which the ground
 * placements of SpawnImageTargetLive read.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public sealed partial class AR_Manager
{
    /// <summary>Places a copy of the entity on a plane that suits it (or, for a live reference, in front of the camera without one).</summary>
    public void SpawnCharacter(AR_Entity? entity)
    {
        if (entity is null)
        {
            Log.Info("No valid Entity");
            return;
        }
        var plane = GetValidPlane(entity);
        // A missing plane ends the spawn unless the item is an image target; that case goes on to
        // the camera placement below.
        if (plane is null && !IsImageTarget)
        {
            Log.Info("No valid plane :(");
            return;
        }
        CurrentPlane = plane;
        if (plane is not null && entity.spawnPosition == SpawnPosition.DistanceFromCam &&
            entity.orientation is Alignment.HorizontalUp or Alignment.HorizontalDown && ArCamera is { } cam)
        {
            var forward = cam.transform.forward;
            // Drops the vertical part of the view direction without normalising again, so a tilted
            // camera gives a shorter reach: forward (0, -0.6, 0.8) and distance 2 put the origin
            // 1.6 ahead.
            var flat = forward - Vector3.UnitY * Vector3.Dot(forward, Vector3.UnitY);
            var origin = cam.transform.position + flat * entity.SpawnBestDistanceFromCam;
            // An upward-facing plane is looked for below the origin, a downward-facing one above
            // it.
            var down = entity.orientation == Alignment.HorizontalUp ? -Vector3.UnitY : Vector3.UnitY;
            // The hit counts only on the plane chosen for this entity, not on whatever lies below.
            if (Physics.Raycast(new Ray(origin, down), out hit) && hit.sceneObject == plane.goPlane)
            {
                InstantiateSpawn(entity, hit.point, GenerateLookRotation(entity.spawnLook, plane, hit.point), plane);
                return;
            }
        }
        if (plane is null)
        {
            var c = ArCamera;
            var at = c is null ? Vector3.Zero : c.transform.position + c.transform.forward * entity.SpawnBestDistanceFromCam;
            Log.Warning("No plane for this entity; placing it in front of the camera");
            // With no plane to give a normal, world up is used, so the entity turns towards the
            // camera without tilting.
            InstantiateSpawn(entity, at, FaceCamera(at, Vector3.UnitY), null);
            return;
        }
        // Also reached when the ray above misses or hits another object; the position then comes
        // from the plane's centre and normal alone.
        var position = GeneratePlanePosition(entity.spawnPosition, plane, entity.SpawnBestDistanceFromCam);
        InstantiateSpawn(entity, position, GenerateLookRotation(entity.spawnLook, plane, position), plane);
    }

    public void SpawnFromAdoption(AR_Entity? entity)
    {
        Log.Info("Spawning from adoption");
        SpawnCharacter(entity);
        // SpawnCharacter may return without adding anything, so the list is checked before its
        // first entry is used.
        if (SpawnedEntities.Count > 0 && SpawnedEntities[0].IsAlive())
        {
            var first = SpawnedEntities[0].sceneObject;
            // The scale goes on before the AdoptionFix pose is read, because scaling the root
            // moves its children.
            if (Current_ELORS is { } lors && lors.method != Method_LORS.BypassIgnore) first.transform.localScale = lors.Scale;
            if (first.GetComponentInChildren<AdoptionFix>(includeInactive: true) is { } fix)
            {
                // Both values are read before the root moves, since a child moves with it. With no
                // rotation, a root at 0 and a fix at z = 1 end with the root at z = 1 and the fix
                // at z = 2.
                var p = fix.transform.position;
                var r = fix.transform.rotation;
                first.transform.position = p;
                first.transform.rotation = r;
            }
        }
        // In AR_UIManager this step spawns by itself only for items that are neither image target
        // nor compass; FloorDetection calls this method only for those that are, so the entity is
        // not placed twice.
        arUIManager?.GoState(ARUIState.LocationAREntity);
    }

    /// <summary>Places a copy of the entity at a live reference's pose, by the placement reference's method.</summary>
    public SceneObject SpawnImageTargetLive(AR_Entity entity, Transform Target, float North)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(Target);
        _ = North;
        var obj = SpawnArObject(entity);
        var t = obj.transform;
        void CopyTarget()
        {
            t.position = Target.position;
            t.rotation = Target.rotation;
        }
        if (Current_ELORS is { } lors)
        {
            // Without this feature the cases below fall back to the target's own pose.
            var poses = AppPlatform.Current.Feature<IPlacementReferences>();
            switch (lors.method)
            {
                case Method_LORS.target:
                    Log.Info("LORS - WORLD");
                    if (poses is null) CopyTarget();
                    else
                    {
                        t.position = poses.WorldPosFromImageTarget(lors, Target);
                        t.rotation = poses.WorldRotFromImageTarget(lors, Target);
                    }
                    break;
                case Method_LORS.targetAlongGround:
                case Method_LORS.targetAlongGround_Compass:
                    var compass = lors.method == Method_LORS.targetAlongGround_Compass;
                    if (poses is null || CurrentPlane is not { } plane)
                    {
                        // A ground placement needs the floor; without one the reference pose is the best there is.
                        Log.Warning("No floor plane for a ground placement; using the reference pose");
                        CopyTarget();
                    }
                    else if (compass)
                    {
                        t.position = poses.PlanePosFromCompassFwd(lors, plane, Target);
                        t.rotation = poses.PlaneRotFromCompassFwd(lors, plane, Target);
                    }
                    else
                    {
                        t.position = poses.PlanePosFromImageTarget(lors, plane, Target);
                        t.rotation = poses.PlaneRotFromImageTarget(lors, plane, Target);
                    }
                    Log.Info(compass ? "LORS - Compass" : "LORS - Ground");
                    break;
                case Method_LORS.BypassIgnore:
                    CopyTarget();
                    break;
            }
            // BypassIgnore keeps the scale the copy came with, as SpawnFromAdoption does.
            if (lors.method != Method_LORS.BypassIgnore) t.localScale = lors.Scale;
        }
        else CopyTarget();

        var e = obj.GetComponent<AR_Entity>() ?? obj.AddComponent<AR_Entity>();
        SetGlobalsFromAREntity(e);
        e.cam = Camera.main;
        e.AllKilled = false;
        e.targetScale = e.scale;
        SpawnedEntities.Add(e);
        ShowPlanes = false;
        if (obj.GetComponent<ArAnchor>() is null) obj.AddComponent<ArAnchor>();
        // Only the two waiting steps are moved on from here; a caller in another step has to
        // change it itself, as DeskAdvance does from the floor step.
        if (arUIManager is { currentState: ARUIState.LocationFindTarget or ARUIState.LocationAlignTarget } ui) ui.GoState(ARUIState.LocationAREntity);
        // Runs last, when the pose, camera and list entry are in place for whatever the start
        // function reads.
        e.InvokeStartFunction();
        return obj;
    }

    public Vector3 GeneratePlanePosition(SpawnPosition PositionType, SpawnPlaneCandidate plane, float dist)
    {
        ArgumentNullException.ThrowIfNull(plane);
        switch (PositionType)
        {
            case SpawnPosition.RandomOnSurface:
                return RandomPointOnPlanarMesh(plane.goPlane);
            case SpawnPosition.CenterOfPlane:
                return plane.center;
            default:
                // Drops the camera onto the plane and walks dist from there towards the centre.
                // With the camera at (0, 1.5, 0), an upward normal and the centre at (0, 0, 3), a
                // dist of 2 gives (0, 0, 2). The result is not limited to the plane's edges: a
                // dist of 5 gives (0, 0, 5).
                var camPos = ArCamera?.transform.position ?? Vector3.Zero;
                var foot = ClosestOnPlane(plane.center, plane.normal, camPos);
                var dir = plane.center - foot;
                // Normalising a zero vector gives NaN, so a camera straight above the centre
                // yields the foot point itself.
                dir = dir.Length() > 1e-5f ? Vector3.Normalize(dir) : Vector3.Zero;
                Log.Info("Done Distance Based On Logic Instead");
                return foot + dir * dist;
        }
    }

    public Quaternion GenerateLookRotation(SpawnLook LookType, SpawnPlaneCandidate plane, Vector3 spawnpos)
    {
        ArgumentNullException.ThrowIfNull(plane);
        var planeRotation = plane.goPlane?.transform.rotation ?? Quaternion.Identity;
        switch (LookType)
        {
            case SpawnLook.PlaneMesh:
                return planeRotation;
            case SpawnLook.Random360:
                var angle = (float)(random.NextDouble() * 360.0) * MathF.PI / 180f;
                // The turn is the right-hand factor, so it is applied first and spins the entity
                // about the plane's own up axis, not the world's.
                return planeRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            default:
                return FaceCamera(spawnpos, plane.normal);
        }
    }

    /// <summary>
    /// Looks from the spawn point to the camera's projection on the plane through that point, so
    /// the entity turns but never leans. A spawn at (0, 0, 2) with the camera at (0, 1.5, 0) looks
    /// along (0, 0, -1).
    /// </summary>
    Quaternion FaceCamera(Vector3 spawnpos, Vector3 normal)
    {
        // Without a camera the direction becomes zero and the result is the identity rotation.
        var camPos = ArCamera?.transform.position ?? spawnpos;
        var foot = ClosestOnPlane(spawnpos, normal, camPos);
        var dir = foot - spawnpos;
        dir = dir.Length() > 1e-5f ? Vector3.Normalize(dir) : Vector3.Zero;
        return dir == Vector3.Zero ? Quaternion.Identity : MathUtil.LookRotation(dir, normal);
    }

    /// <summary>
    /// Subtracts the offset along the normal: p (1, 3, 2) on a level plane through (0, 1, 0) gives
    /// (1, 1, 2). A zero normal counts as world up.
    /// </summary>
    static Vector3 ClosestOnPlane(Vector3 pointOnPlane, Vector3 normal, Vector3 p)
    {
        var n = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        return p - n * Vector3.Dot(p - pointOnPlane, n);
    }

    /// <summary>A uniformly chosen point on a random triangle of the object's mesh; the object's position when it has no triangles.</summary>
    public Vector3 RandomPointOnPlanarMesh(SceneObject? go)
    {
        if (go is null) return Vector3.Zero;
        var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || mesh.triangles.Length < 3) return go.transform.position;
        var tris = mesh.triangles;
        var v = mesh.vertices;
        // Picks by index, so each triangle is equally likely whatever its area. Six indices make
        // two triangles, and triangle 1 reads entries 3, 4 and 5.
        var tri = random.Next(tris.Length / 3);
        var local = RandomPointInTriangle(v[tris[3 * tri]], v[tris[3 * tri + 1]], v[tris[3 * tri + 2]]);
        return go.transform.TransformPoint(local);
    }

    public Vector3 RandomPointInTriangle(Vector3 A, Vector3 B, Vector3 C)
    {
        var r = (float)random.NextDouble();
        var s = (float)random.NextDouble();
        // Pairs beyond the diagonal are folded back so that the three weights stay between 0 and
        // 1: 0.8 and 0.7 become 0.2 and 0.3, leaving 0.5 for C.
        if (r + s > 1)
        {
            r = 1 - r;
            s = 1 - s;
        }
        return r * A + s * B + (1 - r - s) * C;
    }

    /// <summary>The copy made ahead of time for the first spawn, else a new copy of the model.</summary>
    public SceneObject SpawnArObject(AR_Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        // The waiting copy is not compared with the entity passed in, so it must have been made
        // from the same one.
        if (PreInstantiated && PreInstantiatedGO.IsAlive())
        {
            var ready = PreInstantiatedGO;
            // Letting go of the reference hands the copy out once; the next spawn makes a new one
            // even while PreInstantiated stays true.
            PreInstantiatedGO = null;
            ready!.SetActive(true);
            return ready;
        }
        var copy = SceneObject.Instantiate(entity.sceneObject);
        copy.SetActive(true);
        return copy;
    }

    public SceneObject InstantiateSpawn(AR_Entity entity, Vector3 Pos, Quaternion WorldRot, SpawnPlaneCandidate? plane)
    {
        Log.Info("Spawn point found");
        var obj = SpawnArObject(entity);
        var e = obj.GetComponent<AR_Entity>() ?? obj.AddComponent<AR_Entity>();
        SetGlobalsFromAREntity(e);
        obj.transform.position = Pos;
        obj.transform.rotation = WorldRot;
        e.plane = plane?.goPlane;
        e.cam = ArCamera;
        e.AllKilled = false;
        e.targetScale = e.scale;
        SpawnedEntities.Add(e);
        ShowPlanes = false;
        // Covers the planes known now; AR_PlaneColliderDisable handles those found later.
        if (e.disablePlaneColliders)
            foreach (var c in spawnPlaneCandidates)
                if (c.goPlane?.GetComponent<MeshCollider>() is { } collider) collider.enabled = false;
        e.InvokeStartFunction();
        return obj;
    }

    public void SetGlobalsFromAREntity(AR_Entity e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // Zero or less leaves the current shadow distance alone.
        if (e.SetShadowDistanceM > 0) ShadowSettings.shadowDistance = e.SetShadowDistanceM;
        // Callers pass the component on the spawned object, so it is that object's own UI group
        // that moves under the AR UI.
        arUIManager?.AddAuxiliaryUI(e.AuxiliaryUICG);
    }
}
