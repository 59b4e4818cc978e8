using System.Diagnostics;
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.ArSim;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Guide;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Ar;

/// <summary>
/// A timed run in a real 1280×720 window: the AR view of the developer scene with 20 planes and
/// their feathered visuals shown, the stone cross and the ghost video character placed, the camera
/// turning slowly. Image tracking is off here (its cost is measured on its own). Reports the frame
/// time. Run: dotnet run -c Release --project bench/Tarnwick.Bench -- arview [noplanes] [nobackground]
/// (the two options leave out the plane visuals or the camera picture, to see what each costs)
/// </summary>
public static class ArViewRun
{
    const double Seconds = 8;
    const int Planes = 20;

    /// <summary>The simulated platform with 20 extra planes reported on the first update.</summary>
    sealed class TwentyPlanes(SimArPlatform inner) : ForwardingArPlatform(inner)
    {
        bool added;
        public readonly List<double> updateMs = new();

        public override void Update(float deltaTime, ArFrameChanges changes)
        {
            var t0 = Stopwatch.GetTimestamp();
            base.Update(deltaTime, changes);
            updateMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (added || !IsRunning) return;
            added = true;
            for (var i = 0; i < Planes; i++)
            {
                var centre = new Vector3(-2.4f + (i % 5) * 1.2f, 0.002f * i, -2f + (i / 5) * 1.1f);
                var size = new Vector2(1.1f, 1.0f);
                changes.planesAdded.Add(new ArPlaneData(9000 + (ulong)i, PlaneAlignment.HorizontalUp, new ArPose(centre, Quaternion.Identity), size, Vector3.Zero, OutlineOf(size)));
            }
        }

        static Vector2[] OutlineOf(Vector2 size)
        {
            var h = size / 2;
            return [new(h.X - 0.1f, -h.Y), new(-h.X + 0.1f, -h.Y), new(-h.X, -h.Y + 0.1f), new(-h.X, h.Y - 0.1f), new(-h.X + 0.1f, h.Y), new(h.X - 0.1f, h.Y), new(h.X, h.Y - 0.1f), new(h.X, -h.Y + 0.1f)];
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
        using var host = new WindowHost(new WindowOptions { Title = "AR view bench", Width = 1280, Height = 720, TargetFps = -1, VSync = false, Msaa = false, Audio = false });
        host.Open();
        var content = Path.Combine(Repository.RequireRoot(), "content", "demo", "tarnwick");
        var parts = ArScene.Build(Path.Combine(content, "ar", "ar-room.glb"), Path.Combine(content, "media", "ar"),
            Path.Combine(content, "media", "bundles", "stone-cross.bundle"), Path.Combine(content, "media", "video", "abbey-ghost.webm"));
        parts.director.trackImages = false;
        parts.director.scanSeconds = 0.5f;
        var platform = new TwentyPlanes(parts.platform);
        ArSession.platform = platform;
        var gcStart = 0;
        parts.platform.pose = SimCameraController.LookingAt(new Vector3(0, 1.5f, 2.2f), new Vector3(0, 0, -0.6f));
        var start = parts.platform.pose;

        var frameTimes = new List<double>();
        var watch = new Stopwatch();
        var warm = Stopwatch.StartNew();
        while (host.IsOpen)
        {
            var t = (float)warm.Elapsed.TotalSeconds;
            // A slow look from side to side, so every frame draws a new view.
            parts.platform.pose = start with { rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.15f * MathF.Sin(t * 0.8f)) * start.rotation };
            if (parts.manager.SpawnedEntities.Count == 2) AR_Manager.ShowPlanes = !args.Contains("noplanes");
            if (args.Contains("nobackground")) parts.platform.backgroundVisible = false;
            var measuring = warm.Elapsed.TotalSeconds > 3 && parts.manager.SpawnedEntities.Count == 2;
            if (measuring && !watch.IsRunning)
            {
                watch.Start();
                gcStart = GC.CollectionCount(0);
                platform.updateMs.Clear();
            }
            if (!host.RunFrame()) break;
            if (measuring) frameTimes.Add(host.LastFrameSeconds);
            if (watch.Elapsed.TotalSeconds >= Seconds) break;
            if (warm.Elapsed.TotalSeconds > 30)
            {
                Console.Error.WriteLine("The entities were never placed.");
                return 1;
            }
        }
        var shown = MeshRenderer.All.Count(r => r.enabled && r.GetComponent<AR_PlaneVisibilityManager>() is not null);
        frameTimes.Sort();
        var mean = frameTimes.Average() * 1000;
        var p50 = frameTimes[frameTimes.Count / 2] * 1000;
        var p99 = frameTimes[(int)(frameTimes.Count * 0.99)] * 1000;
        Console.WriteLine($"AR view: {Screen.width}x{Screen.height}, {parts.manager.spawnPlaneCandidates.Count} planes ({shown} plane visuals drawn), {parts.manager.SpawnedEntities.Count} entities (cross and video character)");
        Console.WriteLine($"{frameTimes.Count / watch.Elapsed.TotalSeconds:0.0} frames per second, frame time mean {mean:0.00} ms, p50 {p50:0.00} ms, p99 {p99:0.00} ms");
        var tracking = platform.updateMs.Order().ToList();
        Console.WriteLine($"tracking (planes, camera) per frame: mean {tracking.Average():0.00} ms, max {tracking[^1]:0.00} ms; {GC.CollectionCount(0) - gcStart} gen-0 collections");
        parts.platform.Dispose();
        return 0;
    }
}
