/*
 * Keeps a list of detected planes on which entities may be placed and picks planes from it.
 * PlanesUpdated maintains spawnPlaneCandidates from the platform's change events, and the query
 * methods filter that list through Fits. StopArSession empties the list, so a new session starts
 * without candidates.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public sealed partial class AR_Manager
{
    static readonly Random random = new();

    /// <summary>Keeps <see cref="spawnPlaneCandidates"/> in step with the platform; updates re-sort it largest first.</summary>
    public void PlanesUpdated(ArPlanesChangedEventArgs obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var plane in obj.added)
        {
            spawnPlaneCandidates.Add(SpawnPlaneCandidate.From(plane));
            // Planes found after the first spawn must follow that entity's wish as well, so their
            // colliders go off on arrival.
            if (FirstSpawnedDisablesColliders() && plane.GetComponent<MeshCollider>() is { } collider) collider.enabled = false;
        }
        if (obj.updated.Count > 0)
        {
            foreach (var plane in obj.updated)
                spawnPlaneCandidates.Find(c => c.hash == plane.name)?.Refresh(plane);
            // Sorting follows the refresh because sizes may have changed. New planes wait at the
            // end until then: sizes 4, 2 plus a new 5 stay 4, 2, 5 until an update makes them 5,
            // 4, 2.
            spawnPlaneCandidates.Sort((a, b) => b.planeSize.CompareTo(a.planeSize));
        }
        foreach (var plane in obj.removed)
        {
            var i = spawnPlaneCandidates.FindIndex(c => c.hash == plane.name);
            if (i >= 0) spawnPlaneCandidates.RemoveAt(i);
        }
    }

    /// <summary>
    /// Only the first spawned entity decides; the setting of later ones has no effect here.
    /// </summary>
    internal bool FirstSpawnedDisablesColliders() => SpawnedEntities.Count > 0 && SpawnedEntities[0] is { disablePlaneColliders: true };

    /// <summary>
    /// The minimum size is inclusive. The cast requires the numbers of Alignment to agree with the
    /// orientation stored in the candidate.
    /// </summary>
    static bool Fits(SpawnPlaneCandidate c, Alignment alignment, float minSize) =>
        c.planeSize >= minSize && (alignment == Alignment.Anything || c.planeOritentation == (int)alignment);

    public SpawnPlaneCandidate? GetValidPlane(AR_Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        // Takes the first fit in list order, which is the largest as of the last sort.
        return spawnPlaneCandidates.Find(c => Fits(c, entity.orientation, entity.minimumPlaneSize));
    }

    public SpawnPlaneCandidate? GetAPlane(Alignment requiredAlignment, float MinSize, bool SortSize, bool inview, List<SpawnPlaneCandidate>? ButNotThesePlanes = null)
    {
        var left = spawnPlaneCandidates.Where(c => Fits(c, requiredAlignment, MinSize) && (ButNotThesePlanes is null || !ButNotThesePlanes.Contains(c))).ToList();
        if (left.Count == 0) return null;
        // Without a camera the view test is skipped and hidden planes remain eligible.
        if (inview && ArCamera is { } cam)
        {
            var planes = GeometryUtility.CalculateFrustumPlanes(cam);
            // Tests the renderer's bounding box, and drops candidates that have no object or
            // renderer.
            left = left.Where(c => c.goPlane?.GetComponent<MeshRenderer>() is { } r && GeometryUtility.TestPlanesAABB(planes, r.bounds)).ToList();
            if (left.Count == 0) return null;
        }
        if (SortSize) return left.MaxBy(c => c.planeSize);
        return left[random.Next(left.Count)];
    }

    public SpawnPlaneCandidate? GetPlaneByGORef(SceneObject? PlaneGORef) => spawnPlaneCandidates.Find(c => c.goPlane == PlaneGORef);

    public bool ImageTargetAndPlane_PlanePreCheck(AR_Entity? entity)
    {
        if (entity is null)
        {
            Log.Info("No valid Entity");
            return false;
        }
        var plane = GetValidPlane(entity);
        // An image target can do without a plane, so CurrentPlane may become null although the
        // result is true. On failure CurrentPlane keeps its old value.
        if (plane is not null || IsImageTarget)
        {
            CurrentPlane = plane;
            return true;
        }
        Log.Info("No valid plane :(");
        return false;
    }
}
