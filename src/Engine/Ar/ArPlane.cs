using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A detected plane on its scene object: the object's pose is the plane's (up along the normal), the
/// outline lies in the object's local XZ plane.
/// </summary>
public sealed class ArPlane : Component
{
    public ulong trackableId;
    public PlaneAlignment alignment;
    /// <summary>Extent along the plane's local X and Z, in metres.</summary>
    public Vector2 size;
    public Vector3 centerInPlaneSpace;
    public Vector2[] boundary = [];
    public TrackingState trackingState = TrackingState.Tracking;

    public event Action<ArPlaneBoundaryChangedEventArgs>? boundaryChanged;

    public Vector3 center => transform.TransformPoint(centerInPlaneSpace);
    public Vector3 normal => transform.up;
    public Vector2 extents => size * 0.5f;

    internal void Apply(ArPlaneData data)
    {
        trackableId = data.id;
        alignment = data.alignment;
        size = data.size;
        centerInPlaneSpace = data.centerLocal;
        boundary = data.boundary;
        transform.position = data.pose.position;
        transform.rotation = data.pose.rotation;
        GetComponent<ArPlaneMeshVisualizer>()?.UpdateMesh();
        boundaryChanged?.Invoke(new ArPlaneBoundaryChangedEventArgs(this));
    }

    protected internal override void OnCopied(Component original) => boundaryChanged = null;
}
