using System.Numerics;

namespace Tarnwick.Engine.Rendering;

/// <summary>One sub-mesh to draw with its material and world matrix.</summary>
public readonly record struct MeshDraw(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, float Distance);
