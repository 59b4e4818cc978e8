using System.Numerics;

namespace Tarnwick.Appframework;

/// <summary>A placement reference: how an entity is placed relative to a live reference.</summary>
public sealed class LORS
{
    public Method_LORS method = Method_LORS.target;
    public Vector3 Offset;
    public Vector3 Scale = Vector3.One;
    public Vector3 Rotation;
    public float CompassAlign;
}
