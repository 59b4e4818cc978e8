using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// The simulated device camera: a pinhole with square pixels, vertical field of view, pixel centres
/// at half-integers. Matches the engine camera's projection, so a rendered picture and the AR view agree.
/// </summary>
public readonly record struct SimCameraModel(int width, int height, float verticalFovDegrees)
{
    public static readonly SimCameraModel Default = new(640, 480, 60f);

    public float tanHalf => MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
    /// <summary>Focal length in pixels.</summary>
    public float focal => height * 0.5f / tanHalf;
    /// <summary>Principal point in pixel coordinates (pixel centres at integers).</summary>
    public Vector2 principal => new(width * 0.5f - 0.5f, height * 0.5f - 0.5f);

    /// <summary>Pixel (x, y) of a world point seen from <paramref name="pose"/>, and its depth.</summary>
    public Vector3 Project(ArPose pose, Vector3 world)
    {
        var d = world - pose.position;
        var z = Vector3.Dot(d, pose.forward);
        var zz = MathF.Abs(z) < 1e-7f ? 1e-7f : z;
        var x = principal.X + focal * Vector3.Dot(d, pose.right) / zz;
        var y = principal.Y - focal * Vector3.Dot(d, pose.up) / zz;
        return new Vector3(x, y, z);
    }

    /// <summary>The unnormalised ray direction through pixel (x, y): its component along forward is 1.</summary>
    public Vector3 Ray(ArPose pose, float x, float y) =>
        pose.forward + pose.right * ((x - principal.X) / focal) + pose.up * ((principal.Y - y) / focal);
}
