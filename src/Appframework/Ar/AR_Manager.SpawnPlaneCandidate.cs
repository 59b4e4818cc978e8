/*
 * Keeps a detected plane's measurements as plain fields, filled once by From and updated in place
 * by Refresh, so references such as CurrentPlane see the new values.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public sealed partial class AR_Manager
{
    /// <summary>A detected plane as the manager keeps it, found again by its object's name.</summary>
    [Serializable]
    public sealed class SpawnPlaneCandidate
    {
        public string hash = "";
        public SceneObject? goPlane;
        public int planeOritentation;
        /// <summary>
        /// Area, width times height: 2 by 1.5 gives 3. FloorDetection compares it with the entity's
        /// minimumPlaneSize.
        /// </summary>
        public float planeSize;
        public Vector2 dimensions;
        public Vector3 normal;
        public Vector3 center;
        public Vector3 WorldOrigin;
        public MeshFilter? MF;

        public static SpawnPlaneCandidate From(ArPlane plane) => new()
        {
            hash = plane.name,
            goPlane = plane.sceneObject,
            planeOritentation = (int)plane.alignment,
            planeSize = plane.size.X * plane.size.Y,
            dimensions = plane.size,
            center = plane.center,
            normal = plane.normal,
            WorldOrigin = plane.transform.position,
            MF = plane.GetComponent<MeshFilter>(),
        };

        /// <summary>
        /// Name, object, orientation, WorldOrigin and mesh filter keep the values From gave them.
        /// </summary>
        public void Refresh(ArPlane plane)
        {
            planeSize = plane.size.X * plane.size.Y;
            dimensions = plane.size;
            center = plane.center;
            normal = plane.normal;
        }
    }
}
