/*
 * Renders one single-channel frame of a poster in the simulated room during Setup and times three
 * pieces of work around it: the finder's search, a plain ORB pass and the rendering itself. The
 * two image passes read the same stored frame, so their times can be compared directly.
 */
using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Tarnwick.ArSim;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Ar;

/// <summary>
/// Finding an image target on one 640×480 frame (a poster 1 m away), against the bare ORB pass over
/// the same frame, the least any feature matcher does; and rendering that frame in managed code.
/// </summary>
[MemoryDiagnoser]
public class ImageTargetBench
{
    SimWorld world = null!;
    OrbImageFinder finder = null!;
    SimRasterizer raster = null!;
    ArPose pose;
    byte[] frame = [];
    ORB orb = null!;
    Mat mat = null!;

    [GlobalSetup]
    public void Setup()
    {
        var ar = Path.Combine(Repository.RequireRoot(), "content", "demo", "tarnwick");
        var root = Model.Load(Path.Combine(ar, "ar", "ar-room.glb")) ?? throw new InvalidOperationException("no room");
        world = SimWorld.FromModel(root);
        finder = new OrbImageFinder(SimCameraModel.Default);
        finder.SetLibrary(new ArReferenceImageLibrary
        {
            images = DemoRoom.PosterLayouts.Select(p => new ArReferenceImage { name = p.name, width = p.size.X, texture = Texture2D.FromFile(Path.Combine(ar, "media", "ar", p.name + ".png")) }).ToList(),
        });
        raster = new SimRasterizer(SimCameraModel.Default);
        var poster = world.Poster(DemoRoom.WindowPoster)!;
        // One unit out along the poster's normal and 0.15 to its side, looking back at the centre:
        // with unit axes a view about 8.5 degrees off straight.
        pose = SimCameraController.LookingAt(poster.center + poster.normal * 1f + poster.axisX * 0.15f, poster.center);
        // The copy keeps the frame independent of the rasterizer, which RenderFrame goes on using.
        frame = (byte[])raster.Render(world, pose).Clone();
        // Stops the bench here, as otherwise FindTarget could be timing a search that finds
        // nothing.
        if (finder.Find(frame, pose).Count != 1) throw new InvalidOperationException("the poster is not found in the bench frame");
        orb = ORB.Create(1000);
        // Rows come before columns, so the frame must hold 480 × 640 = 307,200 bytes.
        mat = Mat.FromPixelData(480, 640, MatType.CV_8UC1, frame);
    }

    [Benchmark(Baseline = true)]
    public int BareOrb()
    {
        using var d = new Mat();
        orb.DetectAndCompute(mat, null, out var kps, d);
        return kps.Length;
    }

    [Benchmark]
    public int FindTarget() => finder.Find(frame, pose).Count;

    /// <summary>
    /// Returning one pixel gives the benchmark a result to consume; which pixel it is does not
    /// matter.
    /// </summary>
    [Benchmark]
    public byte RenderFrame() => raster.Render(world, pose)[1000];

    [GlobalCleanup]
    public void Cleanup()
    {
        finder.Dispose();
        orb.Dispose();
        mat.Dispose();
    }
}
