/*
 * Forwards pose requests to the LORS passed in, so the pose maths stays there and this class holds
 * no state. Init hands the id to ELORS and may return null, which a caller must rule out before
 * asking for a pose.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The placement-reference feature the AR manager reaches through the platform holder.</summary>
public sealed class PlacementReferences : IPlacementReferences
{
    public LORS? Init(int globalId) => ELORS.Init(globalId);

    public Vector3 WorldPosFromImageTarget(LORS lors, Transform target) => Need(lors).WorldPosFromImageTarget(target);

    public Quaternion WorldRotFromImageTarget(LORS lors, Transform target) => Need(lors).WorldRotFromImageTarget(target);

    public Vector3 PlanePosFromImageTarget(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target) => Need(lors).PlanePosFromImageTarget(plane, target);

    public Quaternion PlaneRotFromImageTarget(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target) => Need(lors).PlaneRotFromImageTarget(plane, target);

    public Vector3 PlanePosFromCompassFwd(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target) => Need(lors).PlanePosFromCompassFwd(plane, target);

    public Quaternion PlaneRotFromCompassFwd(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target) => Need(lors).PlaneRotFromCompassFwd(plane, target);

    /// <summary>
    /// A null reference stops here with an ArgumentNullException naming lors; the plane and target
    /// are checked by the LORS method called next.
    /// </summary>
    static LORS Need(LORS lors)
    {
        ArgumentNullException.ThrowIfNull(lors);
        return lors;
    }
}
