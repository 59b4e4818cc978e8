/*
 * Writes one generated bundle to a temporary folder, then in each round loads that same file two
 * ways: through an AF_Bundle component stepped frame by frame, and by a direct zip read that
 * builds the model in one call. Load and Bare each make their own HeadlessHost, so no host is
 * carried from one measurement to the next. Run gathers the times in milliseconds, sorts them and
 * prints the medians with their ratio. A load that fails or takes too long ends the run with exit
 * code 1.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using SharpGLTF.Schema2;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Ar;

/// <summary>
/// A measured run: a 5 MB bundle holding one GLB model (a 330×330 grid, 109,000 vertices) loaded
/// the way an AR record loads it (the bundle component's routine, headless, frames at 60 a second
/// on the real clock), timed from the request to the model in hand, with the longest frame; and the
/// bare way in the same run (zip opened, GLB read and turned into objects in one go on one thread).
/// Run: dotnet run -c Release --project bench/Tarnwick.Bench -- bundleload
/// </summary>
public static class BundleLoadRun
{
    /// <summary>
    /// Odd, so that index Runs / 2 of a sorted list is the true middle: index 3 of 7, with three
    /// values on each side.
    /// </summary>
    const int Runs = 7;
    const int Grid = 330;

    public static int Run(string[] args)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
        using var folder = new TempFolder();
        var file = folder.Combine("big.bundle");
        WriteBundle(file);
        var size = new FileInfo(file).Length;
        var loads = new List<double>();
        var frames = new List<double>();
        var bare = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            var (seconds, longest) = Load(file);
            // Load has already written the reason to the error stream; the negative time is only
            // the signal to stop.
            if (seconds < 0) return 1;
            loads.Add(seconds * 1000);
            frames.Add(longest);
            // The bare read follows the component's load in the same round, so a slow spell of the
            // machine tends to touch both figures.
            bare.Add(Bare(file) * 1000);
        }
        // Sorting has to come before the report, which takes the best from the first place, the
        // median from the middle and the worst from the end. The list of longest frames needs no
        // order, as only its maximum is printed.
        loads.Sort();
        bare.Sort();
        Console.WriteLine($"Bundle of {size / 1e6:0.00} MB, one GLB model of {Grid * Grid} vertices ({Runs} runs, median): " +
                          $"loaded by the bundle component in {loads[Runs / 2]:0} ms (best {loads[0]:0}, worst {loads[^1]:0}), longest frame meanwhile {frames.Max():0.0} ms; " +
                          $"bare read on one thread {bare[Runs / 2]:0} ms (ratio {loads[Runs / 2] / bare[Runs / 2]:0.00})");
        return 0;
    }

    static (double seconds, double longestFrameMs) Load(string file)
    {
        using var host = new HeadlessHost();
        // The component is given the local file as its final address and marked as resolved and
        // downloaded, so this run needs no content server.
        var bundle = new SceneObject("Bundle").AddComponent<AF_Bundle>(b =>
        {
            b.FinalURL = file;
            b.Resolved = true;
            b.HasDownload = true;
        });
        SceneObject? model = null;
        var failed = false;
        // Time counts from this construction, so it must stand directly before the routine is
        // started: whatever the routine does before its first wait is then measured too.
        var frames = new RealTimeFrames(host);
        bundle.StartRoutine(bundle.LoadBundle(() => failed = true, m => model = m));
        while (model is null && !failed)
        {
            // Gives up after 20 seconds; the model is then still null, so this ends in the same -1
            // as a reported failure.
            if (frames.Seconds > 20) break;
            frames.Step();
        }
        // Read before the unload, which would otherwise be counted as part of the loading time.
        var seconds = frames.Seconds;
        bundle.LoadedBundle?.Unload(true);
        if (model is null)
        {
            Console.Error.WriteLine("The bundle did not load.");
            return (-1, 0);
        }
        return (seconds, frames.LongestMs);
    }

    static double Bare(string file)
    {
        // Made before the watch starts, so that setting up the host is not in the figure.
        using var host = new HeadlessHost();
        var watch = Stopwatch.StartNew();
        using (var zip = ZipFile.OpenRead(file))
        {
            using var s = zip.GetEntry("model.glb")!.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            ModelAsset.FromGlb(m.ToArray(), "model")!.Instantiate();
        }
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>A bundle as the content server's bundle command writes one: the index and the model.</summary>
    static void WriteBundle(string file)
    {
        // The size comes from the raw arrays: 108,900 positions and as many normals at 12 bytes
        // each, and 649,446 indices at 4 bytes, together about 5.2 MB.
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Scene").CreateNode("Terrain");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        // The fixed seed gives the same heights, and so the same model, each time the bench runs
        // on the same runtime.
        var random = new Random(7);
        for (var y = 0; y < Grid; y++)
            for (var x = 0; x < Grid; x++)
            {
                positions.Add(new Vector3(x * 0.01f, (float)random.NextDouble() * 0.02f, y * 0.01f));
                normals.Add(Vector3.UnitY);
            }
        var indices = new List<uint>();
        for (var y = 0; y < Grid - 1; y++)
            for (var x = 0; x < Grid - 1; x++)
            {
                // The vertex at column x of row y; i + Grid is the one below it in the next row.
                // The loops stop one short of the edge, which gives 329 × 329 cells of two
                // triangles. The order i, i + Grid, i + 1 winds counter-clockwise seen from above,
                // in agreement with the upward normals.
                var i = (uint)(y * Grid + x);
                indices.AddRange([i, i + Grid, i + 1, i + 1, i + Grid, i + Grid + 1]);
            }
        var mesh = model.CreateMesh("Terrain");
        var prim = mesh.CreatePrimitive();
        var ground = model.CreateMaterial("Ground");
        ground.InitializePBRMetallicRoughness();
        prim.Material = ground;
        prim.SetVertexAccessor("POSITION", Vectors(model, positions));
        prim.SetVertexAccessor("NORMAL", Vectors(model, normals));
        var idx = model.CreateAccessor();
        // 32-bit indices are needed, because 108,900 vertices are more than 16 bits can number.
        idx.SetIndexData(model.UseBufferView(indices.SelectMany(BitConverter.GetBytes).ToArray()), 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(idx);
        node.Mesh = mesh;
        using var glb = new MemoryStream();
        model.WriteGLB(glb);
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        // The index entry is closed by this block before the model's entry is created: an archive
        // in Create mode allows only one open entry at a time.
        using (var w = new StreamWriter(zip.CreateEntry(AssetBundle.IndexName).Open()))
            w.Write("{\"version\":1,\"assets\":{\"model\":{\"file\":\"model.glb\",\"kind\":\"model\"}}}");
        // Stored without compression, so the bundle stays about as large as the model.
        using var entry = zip.CreateEntry("model.glb", CompressionLevel.NoCompression).Open();
        // Writing left the stream at its end; without the rewind CopyTo would copy nothing.
        glb.Position = 0;
        glb.CopyTo(entry);
    }

    static Accessor Vectors(ModelRoot model, List<Vector3> v)
    {
        // Packs each vector as three 4-byte floats in the order X, Y, Z, the layout that Float3
        // below declares.
        var bytes = v.SelectMany(p => BitConverter.GetBytes(p.X).Concat(BitConverter.GetBytes(p.Y)).Concat(BitConverter.GetBytes(p.Z))).ToArray();
        var acc = model.CreateAccessor();
        acc.SetVertexData(model.UseBufferView(bytes), 0, v.Count, SharpGLTF.Memory.AttributeFormat.Float3);
        return acc;
    }
}
