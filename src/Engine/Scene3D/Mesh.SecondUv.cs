using System.Numerics;

namespace Tarnwick.Engine;

public sealed partial class Mesh
{
    Vector3[] uv2s = [];

    /// <summary>The second texture-coordinate channel (three components, as special shaders read it); empty when unused.</summary>
    public Vector3[] uv2 { get => uv2s; set { uv2s = value ?? []; Version++; } }
}
