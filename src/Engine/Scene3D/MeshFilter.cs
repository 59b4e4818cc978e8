namespace Tarnwick.Engine;

/// <summary>Holds the mesh its object draws (and that a <see cref="MeshCollider"/> uses by default).</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}
