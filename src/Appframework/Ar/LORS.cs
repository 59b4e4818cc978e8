using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A placement reference: how an entity is placed relative to a live reference, and the pose
/// operations that turn the reference's pose into the entity's world pose.
/// </summary>
public sealed class LORS
{
    public Method_LORS method = Method_LORS.target;
    public Vector3 Offset;
    public Vector3 Scale = Vector3.One;
    public Vector3 Rotation;
    public float CompassAlign;

    /// <summary>The extra rotation, from the Euler angles.</summary>
    Quaternion R => MathUtil.FromEulerDegrees(Rotation);

    /// <summary>
    /// The image's own frame: a tracked image's up axis is its normal and its forward lies in it
    /// towards its top, so the frame looks into the image with the image's top as up.
    /// </summary>
    static Quaternion ImageFrame(Transform trans) => MathUtil.LookRotation(-trans.up, trans.forward);

    /// <summary><paramref name="b"/> applied first, then <paramref name="a"/>.</summary>
    static Quaternion Then(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(b, a));

    public static Vector3 NormaliseOrZero(Vector3 v)
    {
        var length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }

    static Vector3 Project(AR_Manager.SpawnPlaneCandidate plane, Vector3 p)
    {
        var n = NormaliseOrZero(plane.normal);
        return p - Vector3.Dot(p - plane.center, n) * n;
    }

    /// <summary>The heading of the image laid onto the floor: looking along its projected into-image axis, the floor's normal up.</summary>
    static Quaternion GroundFrame(AR_Manager.SpawnPlaneCandidate plane, Transform trans, out Vector3 foot)
    {
        foot = Project(plane, trans.position);
        var far = Project(plane, trans.position + Vector3.Transform(-Vector3.UnitZ, ImageFrame(trans)) * 10f);
        var d = NormaliseOrZero(far - foot);
        return d == Vector3.Zero ? Quaternion.Identity : MathUtil.LookRotation(d, plane.normal);
    }

    public Vector3 WorldPosFromImageTarget(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        return trans.position + Vector3.Transform(Offset, ImageFrame(trans));
    }

    public Quaternion WorldRotFromImageTarget(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        return Then(R, ImageFrame(trans));
    }

    public Vector3 PlanePosFromImageTarget(AR_Manager.SpawnPlaneCandidate SPC, Transform trans)
    {
        ArgumentNullException.ThrowIfNull(SPC);
        ArgumentNullException.ThrowIfNull(trans);
        var g = GroundFrame(SPC, trans, out var foot);
        return foot + Vector3.Transform(Offset, g);
    }

    public Quaternion PlaneRotFromImageTarget(AR_Manager.SpawnPlaneCandidate SPC, Transform trans)
    {
        ArgumentNullException.ThrowIfNull(SPC);
        ArgumentNullException.ThrowIfNull(trans);
        return Then(R, GroundFrame(SPC, trans, out _));
    }

    public Vector3 PlanePosFromCompassFwd(AR_Manager.SpawnPlaneCandidate SPC, Transform trans)
    {
        ArgumentNullException.ThrowIfNull(SPC);
        ArgumentNullException.ThrowIfNull(trans);
        var h = MathUtil.LookRotation(trans.forward, Vector3.UnitY);
        return Project(SPC, trans.position) + Vector3.Transform(Offset, h);
    }

    public Quaternion PlaneRotFromCompassFwd(AR_Manager.SpawnPlaneCandidate SPC, Transform trans)
    {
        ArgumentNullException.ThrowIfNull(SPC);
        ArgumentNullException.ThrowIfNull(trans);
        return Then(R, MathUtil.LookRotation(trans.forward, trans.up));
    }
}
