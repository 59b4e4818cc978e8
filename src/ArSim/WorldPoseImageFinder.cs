using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// The stand-in when the native matcher cannot load: a library picture counts as seen when its
/// poster is fully in view, facing the camera and near enough to fill 60 pixels, and its pose is the
/// world's own plus a little noise (about 3 mm and 0.3°).
/// </summary>
public sealed class WorldPoseImageFinder(SimWorld world, SimCameraModel camera, int seed = 7) : IImageFinder
{
    readonly Random random = new(seed);
    readonly HashSet<string> names = new(StringComparer.Ordinal);

    public string method => "world poses";

    public void SetLibrary(ArReferenceImageLibrary? library)
    {
        names.Clear();
        if (library is not null)
            foreach (var i in library.images) names.Add(i.name);
    }

    public IReadOnlyList<ImageSighting> Find(byte[] frame, ArPose cameraPose)
    {
        var found = new List<ImageSighting>();
        foreach (var poster in world.Posters)
        {
            if (!names.Contains(poster.name) || !InView(poster, cameraPose)) continue;
            var position = poster.center + Noise(0.003f);
            var turn = Quaternion.CreateFromYawPitchRoll(Gauss() * 0.005f, Gauss() * 0.005f, Gauss() * 0.005f);
            found.Add(new ImageSighting(poster.name, new ArPose(position, Quaternion.Normalize(poster.pose.rotation * turn)), 0));
        }
        return found;
    }

    bool InView(SimSurface poster, ArPose pose)
    {
        if (Vector3.Dot(poster.normal, pose.position - poster.center) <= 0) return false;
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var c in poster.Corners())
        {
            var p = camera.Project(pose, c);
            if (p.Z <= 0.05f || p.X < 0 || p.Y < 0 || p.X >= camera.width || p.Y >= camera.height) return false;
            var d = world.Raycast(pose.position, Vector3.Normalize(c - pose.position), out var t);
            if (d is not null && d != poster && t < Vector3.Distance(pose.position, c) - 0.02f && d.kind != SimSurfaceKind.Detectable) return false;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
        }
        return maxX - minX >= 60;
    }

    Vector3 Noise(float sigma) => new Vector3(Gauss(), Gauss(), Gauss()) * sigma;

    float Gauss()
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }

    public void Dispose() { }
}
