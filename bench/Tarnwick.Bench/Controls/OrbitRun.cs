/*
 * Measures how fast the close-up viewer draws while its model is being orbited. Run builds the
 * model and viewer, then installs SweepingFinger as the touch source, so the frames run under a
 * steady simulated drag. The main loop discards about two seconds of warm-up, then gathers frame
 * times until Seconds have passed or the window closes. The sorted times give the printed
 * percentiles. Run returns 2 when DisplayCheck reports a problem and 0 after a finished run.
 */
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Bench.Controls;

/// <summary>
/// A timed run in a real 1280×720 window: the AR view's close-up viewer (the program's own, with
/// its framing and orbit) holding a model of about 50,000 triangles, a finger dragging across the
/// view every frame. Reports the frame time. Run: dotnet run -c Release --project bench/Tarnwick.Bench -- orbit
/// </summary>
public static class OrbitRun
{
    const double Seconds = 8;

    /// <summary>One finger sweeping left and right across the view.</summary>
    sealed class SweepingFinger : ITouchSource
    {
        /// <summary>
        /// Matches the path's position at time zero, where both sines are 0, so the first delta is
        /// a small step and not a jump from the corner.
        /// </summary>
        Vector2 last = new(640, 360);
        readonly Stopwatch clock = Stopwatch.StartNew();

        public IReadOnlyList<Touch> Sample()
        {
            var t = (float)clock.Elapsed.TotalSeconds;
            // The path follows the clock and not a frame count, so the sweep keeps its speed at
            // any frame rate. X stays within 240 to 1040 and y within 210 to 510, inside the
            // 1280×720 view.
            var now = new Vector2(640 + 400 * MathF.Sin(t), 360 + 150 * MathF.Sin(t * 0.7f));
            var touch = new Touch(0, now, now - last, TouchPhase.Moved);
            last = now;
            return [touch];
        }
    }

    public static int Run(string[] args)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        // With VSync off, frame times show the work done and not the display's refresh interval.
        using var host = new WindowHost(new WindowOptions { Title = "Orbit bench", Width = 1280, Height = 720, TargetFps = -1, VSync = false, Msaa = false, Audio = false });
        host.Open();
        var model = new SceneObject("Model");
        var mesh = MeshPrimitives.CreateSphere(1f, 224, 112);
        model.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        model.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material { color = new Color(0.75f, 0.7f, 0.62f) });
        model.transform.localScale = new Vector3(0.4f);
        new SceneObject("Sun").AddComponent<Light>().transform.LookAt(new Vector3(-0.4f, -1f, -0.6f));
        var viewer = SceneObject.Instantiate(Tarnwick.Guide.CloseUpViewer.Build());
        viewer.SetActive(true);
        var view = viewer.GetComponent<Close3DView>()!;
        view.GoCloseUp(model, model.transform.localScale.X, Close3DView.YOffsetFor(model.name));
        var orbit = view.camera!.GetComponent<CameraOrbit>()!;
        Touches.Source = new SweepingFinger();

        var frameTimes = new List<double>();
        var warm = Stopwatch.StartNew();
        var watch = new Stopwatch();
        var gcStart = 0;
        while (host.IsOpen)
        {
            // Decided before the frame runs, so a frame that begins during warm-up is left out
            // even if it ends after the two seconds.
            var measuring = warm.Elapsed.TotalSeconds > 2;
            if (measuring && !watch.IsRunning)
            {
                watch.Start();
                gcStart = GC.CollectionCount(0);
            }
            if (!host.RunFrame()) break;
            if (measuring) frameTimes.Add(host.LastFrameSeconds * 1000);
            // The watch reads zero until measuring starts, so this can't end the loop during
            // warm-up.
            if (watch.Elapsed.TotalSeconds >= Seconds) break;
        }
        frameTimes.Sort();
        Console.WriteLine($"orbit: {Screen.width}x{Screen.height}, model of {mesh.triangles.Length / 3} triangles, yaw now {orbit.xDeg:0} degrees");
        // Percentiles are picked by index from the ascending list: with 1,000 frames, p50 is index
        // 500 and p99 index 990.
        Console.WriteLine($"{frameTimes.Count / watch.Elapsed.TotalSeconds:0.0} frames per second, frame time mean {frameTimes.Average():0.00} ms, p50 {frameTimes[frameTimes.Count / 2]:0.00} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:0.00} ms; {GC.CollectionCount(0) - gcStart} gen-0 collections");
        return 0;
    }
}
