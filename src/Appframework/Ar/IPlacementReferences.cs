using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Placement references: reading one from its record, and the pose operations that turn a
/// reference pose into an entity's world pose (on the floor plane for the ground methods).
/// </summary>
public interface IPlacementReferences
{
    LORS? Init(int globalId);
    Vector3 WorldPosFromImageTarget(LORS lors, Transform target);
    Quaternion WorldRotFromImageTarget(LORS lors, Transform target);
    Vector3 PlanePosFromImageTarget(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target);
    Quaternion PlaneRotFromImageTarget(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target);
    Vector3 PlanePosFromCompassFwd(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target);
    Quaternion PlaneRotFromCompassFwd(LORS lors, AR_Manager.SpawnPlaneCandidate plane, Transform target);
}
