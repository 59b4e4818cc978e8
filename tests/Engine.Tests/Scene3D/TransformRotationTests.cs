using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Scene3D;

/// <summary>World rotation and directions must agree with the world matrix that drawing and ray casts use.</summary>
[Collection("Engine")]
public sealed class TransformRotationTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static Vector3 MatrixForward(Transform t) => Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, t.localToWorldMatrix));

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Nested_rotations_give_the_same_forward_as_the_world_matrix()
    {
        var p = new SceneObject("P");
        p.transform.localEulerAngles = new Vector3(0, 90, 0);
        var c = new SceneObject("C", p.transform);
        c.transform.localEulerAngles = new Vector3(90, 0, 0);
        Near(MatrixForward(c.transform), c.transform.forward);

        c.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        Near(Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)), MatrixForward(c.transform));
    }

    [Fact]
    public void Rotate_turns_about_own_axes_or_world_axes()
    {
        var o = new SceneObject("O");
        o.transform.localEulerAngles = new Vector3(0, 90, 0); // forward is -X
        o.transform.Rotate(new Vector3(90, 0, 0));              // pitch about its own X axis: forward tips up
        Near(MatrixForward(o.transform), o.transform.forward);
        Near(Vector3.UnitY, o.transform.forward);

        var w = new SceneObject("W");
        w.transform.localEulerAngles = new Vector3(0, 90, 0);
        w.transform.Rotate(new Vector3(90, 0, 0), worldSpace: true); // about world X: a forward along -X stays put
        Near(-Vector3.UnitX, w.transform.forward);
    }
}
