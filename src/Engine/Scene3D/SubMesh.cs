namespace Tarnwick.Engine;

/// <summary>A range of <see cref="Mesh.triangles"/> drawn with one material.</summary>
public readonly record struct SubMesh(int indexStart, int indexCount);
