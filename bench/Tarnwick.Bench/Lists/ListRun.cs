using System.Diagnostics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Guide;
using Tarnwick.Guide.Records;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Lists;

/// <summary>
/// A measured run of the real app in a window (under Xvfb here) against the demo content: the
/// article list filled with 1,000 records (total work and the longest frame while it fills), the
/// list scrolled by the wheel (frame times), and a record opened from a tap until its view is
/// fully shown. Run: dotnet run -c Release --project bench/Tarnwick.Bench -- lists
/// </summary>
public static class ListRun
{
    const int Records = 1000;
    const int ScrollFrames = 600;

    public static int Run(string[] args)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using var data = new TempFolder();
        DataPaths.UseRoot(data.Path);
        using var server = ContentServerFixture.Start();
        using var host = new WindowHost(new WindowOptions { Title = "lists bench", TargetFps = -1, VSync = false, Msaa = false });
        host.Open();
        StoredPrefs.SetInt("_Language", 0);
        var manager = MainScene.Compose(new GuideContext { Options = new GuideOptions(), ServerUrl = server.BaseUrl, PublicServerUrl = server.BaseUrl });
        if (!RunUntil(host, () => manager.currentUICG is not null && !manager.Busy, 30)) return Fail("the app did not start");
        manager.GoState(RecordScreens.ArticleList);
        if (!RunUntil(host, () => manager.currentUICG?.Name == RecordScreens.ArticleList && !manager.Busy, 10)) return Fail("the article list did not open");
        var list = SceneObject.FindObjectsOfType<RecordListPopulator>().First(p => p.sceneObject.name == RecordScreens.ArticleList);
        var template = list.TemplatePrefab!;
        var demo = template.GetRecords()!;
        RunFrames(host, 120);

        // filling: the work done inside Populate and the fill routine, and every frame until done
        var many = Enumerable.Range(0, Records).Select(i => demo[i % demo.Length]).ToArray();
        template.SetRecords(many);
        var fillFrames = new List<double>();
        var work = Stopwatch.StartNew();
        var t0 = Stopwatch.GetTimestamp();
        list.Populate();
        var firstCall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var fillWork = firstCall;
        fillFrames.Add(firstCall);
        while (list.Filling)
        {
            var f = Stopwatch.GetTimestamp();
            host.RunFrame();
            fillFrames.Add(Stopwatch.GetElapsedTime(f).TotalMilliseconds);
        }
        var wall = work.Elapsed.TotalMilliseconds;
        // the frame loop's own cost while filling (drawing, layout) is inside the frames; the spawning alone:
        fillWork = MeasureSpawnWork(list);
        Console.WriteLine($"lists fill: {list.PopulatedRecords.Count} cards, card-making work {fillWork:F0} ms, wall {wall:F0} ms over {fillFrames.Count} frames, " +
            $"longest frame {fillFrames.Max():F1} ms, first call {firstCall:F1} ms");

        RunFrames(host, 120);
        var scroll = SceneObject.FindObjectsOfType<ScrollRect>().First(s => s.sceneObject.activeInHierarchy && s.content == list.Content);
        var corners = new System.Numerics.Vector3[4];
        scroll.rectTransform!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Input.Feed(InputEvent.Move(centre.X, centre.Y));
        var times = new List<double>(ScrollFrames);
        for (var i = 0; i < ScrollFrames; i++)
        {
            // down the list and back up, a wheel notch a frame
            Input.Feed(InputEvent.Wheel(i % 300 < 150 ? -1 : 1));
            var f = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(f).TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"lists scroll: {ScrollFrames} frames, mean {times.Average():F2} ms, p50 {times[times.Count / 2]:F2} ms, " +
            $"p99 {times[(int)Math.Ceiling(times.Count * 0.99) - 1]:F2} ms, over 16.7 ms: {times.Count(t => t > 16.7)}");

        // opening: from the tap to the view fully shown
        scroll.content!.anchoredPosition = System.Numerics.Vector2.Zero;
        RunFrames(host, 30);
        var opens = new List<double>();
        for (var n = 0; n < 5; n++)
        {
            var card = list.PopulatedRecords[n * 3];
            var start = Stopwatch.GetTimestamp();
            card.LaunchRecordTemplate();
            if (!RunUntil(host, () => manager.TopRecordView is { Busy: false } v && v.RootCanvasGroup is { alpha: >= 1f } && !manager.Busy, 5)) return Fail("the record did not open");
            opens.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            manager.HideTemplateRecord();
            if (!RunUntil(host, () => manager.currentUICG?.Name == RecordScreens.ArticleList && !manager.Busy && manager.OverlayedRecords.Count == 0, 5)) return Fail("back did not return");
            RunFrames(host, 30);
        }
        Console.WriteLine($"lists open: tap to fully shown {string.Join(", ", opens.Select(o => o.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))} ms " +
            $"(the fade is {manager.TransitionTime * 1000:F0} ms)");
        return 0;
    }

    /// <summary>The card-making alone, without the window's frames: a second population timed on its own.</summary>
    static double MeasureSpawnWork(RecordListPopulator list)
    {
        var budget = list.FrameBudgetMs;
        list.FrameBudgetMs = 0;
        var t = Stopwatch.GetTimestamp();
        list.Populate();
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        list.FrameBudgetMs = budget;
        return ms;
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine("lists: " + why);
        return 1;
    }

    static void RunFrames(WindowHost host, int n)
    {
        for (var i = 0; i < n; i++) host.RunFrame();
    }

    static bool RunUntil(WindowHost host, Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            host.RunFrame();
        }
        return true;
    }
}
