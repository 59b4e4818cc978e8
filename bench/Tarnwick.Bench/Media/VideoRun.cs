/*
 * Times how fast a real window can play a looping video while twelve text panels change every
 * frame. Run makes sure a test clip exists, builds the scene and then drives the host's frames by
 * hand in one loop, so player, labels and counters all advance on that thread. Counters run from
 * the first frame, but their values are noted when the warm-up ends and subtracted in the report.
 * MakeVideo supplies the clip through an ffmpeg process.
 */
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Bench.Media;

/// <summary>
/// A timed run in a real window: a 1280x720 60 fps video decoded by ffmpeg and uploaded every frame
/// into a raw image, while a panel of changing text redraws each frame. Reports video frames shown a
/// second (decode + upload) and the UI's frame time. Run: dotnet run -c Release --project bench/Tarnwick.Bench -- video
/// </summary>
public static class VideoRun
{
    const double Seconds = 8;

    /// <summary>
    /// Returns 0 after a report, 1 when the player reports an error during the loop, and 2 when the
    /// display check fails or the clip can't be made.
    /// </summary>
    public static int Run(string[] args)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var file = Path.Combine(Path.GetTempPath(), "tarnwick-bench-720p60.mp4");
        // The clip stays in the temp directory, so ffmpeg encodes it only when no file of that
        // name exists.
        if (!File.Exists(file) && !MakeVideo(file)) return 2;
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using var host = new WindowHost(new WindowOptions { Title = "video bench", Width = 960, Height = 720, TargetFps = -1, VSync = false, Msaa = false, Audio = false });
        host.Open();

        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
        var image = SceneObject.CreateUI("Video", canvas.transform).AddComponent<RawImage>();
        image.rectTransform!.SetFill(0, 240, 0, 0);
        var player = image.sceneObject.AddComponent<VideoPlayer>(v =>
        {
            v.url = file;
            v.targetRawImage = image;
            v.isLooping = true;
        });
        var labels = new List<Text>();
        for (var i = 0; i < 12; i++)
        {
            var rt = SceneObject.CreateUI("Label" + i, canvas.transform).rectTransform!;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            // Four columns by three rows: label 5 is column 1, row 1, at (245, 85). The top row
            // ends at 10 + 150 + 65 = 225, within the 240 passed to SetFill.
            rt.anchoredPosition = new Vector2(10 + (i % 4) * 235, 10 + (i / 4) * 75);
            rt.sizeDelta = new Vector2(225, 65);
            labels.Add(rt.sceneObject.AddComponent<Text>(t => { t.fontSize = 22; t.color = Color.white; }));
        }

        player.Play();
        var frameTimes = new List<double>();
        int shownAtStart = 0, uploadsAtStart = 0;
        Texture2D? seen = null;
        var versions = 0;
        var watch = new Stopwatch();
        var warm = Stopwatch.StartNew();
        while (host.IsOpen)
        {
            // Frames in the first 1.5 s are run but not recorded, which keeps start-up cost out of
            // the figures.
            var measuring = warm.Elapsed.TotalSeconds > 1.5;
            if (measuring && !watch.IsRunning)
            {
                watch.Start();
                shownAtStart = versions;
                uploadsAtStart = host.TextureUploads;
            }
            for (var i = 0; i < labels.Count; i++) labels[i].text = $"panel {i}: {player.time:0.000} s, frame {player.frame}";
            var tex = player.texture;
            // Must be read before RunFrame, since the count below compares it with the version
            // after the frame.
            var before = tex?.Version ?? 0;
            if (!host.RunFrame()) break;
            // A replaced texture or a changed version counts as one shown picture, at most one per
            // UI frame.
            if (player.texture is { } t && (!ReferenceEquals(t, seen) || t.Version != before)) versions++;
            seen = player.texture;
            if (measuring) frameTimes.Add(host.LastFrameSeconds);
            // The watch stands at zero until warm-up ends, so the loop lasts about 9.5 s in all.
            if (watch.Elapsed.TotalSeconds >= Seconds) break;
            if (player.error is { } e)
            {
                Console.Error.WriteLine(e);
                return 1;
            }
        }
        var secs = watch.Elapsed.TotalSeconds;
        frameTimes.Sort();
        var mean = frameTimes.Average() * 1000;
        // Relies on the sort above: with 1,000 frames this picks index 990.
        var p99 = frameTimes[(int)(frameTimes.Count * 0.99)] * 1000;
        Console.WriteLine($"video: 1280x720 60 fps source in a {Screen.width}x{Screen.height} window, 12 changing text panels");
        Console.WriteLine($"video frames shown: {(versions - shownAtStart) / secs:0.0} per second (texture uploads {(host.TextureUploads - uploadsAtStart) / secs:0.0}/s)");
        Console.WriteLine($"UI: {frameTimes.Count / secs:0.0} frames per second, frame time mean {mean:0.00} ms, p99 {p99:0.00} ms");
        return 0;
    }

    static bool MakeVideo(string file)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=60:d=12", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", file })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Drained before waiting, because ffmpeg could block on a full error pipe and never
            // exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            Console.Error.WriteLine("ffmpeg could not make the test video: " + err);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the ffmpeg executable can't be started.
            Console.Error.WriteLine(FfmpegVideoBackend.MissingNotice);
        }
        return false;
    }
}
