using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Where a ray met a collider, in world space.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>The triangle hit on a <see cref="MeshCollider"/>, else -1.</summary>
    public int triangleIndex;
    public Vector3 barycentricCoordinate;
    /// <summary>Interpolated texture coordinate on a <see cref="MeshCollider"/> whose mesh has them.</summary>
    public Vector2 textureCoord;

    public readonly Transform transform => collider.transform;
    public readonly SceneObject sceneObject => collider.sceneObject;
}
