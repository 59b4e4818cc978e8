using System.Diagnostics;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>Composes the app for the desktop and runs it until it quits.</summary>
public static class GuideProgram
{
    public static int Run(GuideOptions options)
    {
        if (options.DataDir is { } dir) DataPaths.UseRoot(Path.GetFullPath(dir));
        using var logFile = new FileLogSink();
        Log.SetSinks([new ConsoleLogSink(), logFile]);
        if (options.Network is { } network) Reachability.Override = Reachability.Parse(network);
        if (!options.Headless && Tarnwick.Engine.Raylib.DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        var context = new GuideContext { Options = options, ServerUrl = options.Server, PublicServerUrl = options.PublicServer ?? options.Server };
        Tarnwick.ContentServer.ContentServerHost? server = null;
        try
        {
            if (options.Server is null)
            {
                var folder = options.Content is { } c ? Path.GetFullPath(c) : EmbeddedServer.FindDemoContent();
                if (folder is null || !Directory.Exists(folder))
                {
                    Console.Error.WriteLine(options.Content is null
                        ? "The demo content (content/demo) was not found; give --content DIR or --server URL."
                        : $"Content folder not found: {folder}");
                    return 2;
                }
                server = EmbeddedServer.Start(folder);
                context.ServerUrl = server.BaseUrl;
                context.PublicServerUrl = options.PublicServer ?? server.BaseUrl;
                context.ContentFolder = folder;
                // the embedded server is on loopback: reachable whatever the interfaces say
                Reachability.Override ??= NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            return RunScene(context);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    static int RunScene(GuideContext context)
    {
        var options = context.Options;
        Runtime.Reset();
        GuideScenes.RegisterAll(context);
        if (!Scenes.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"No scene named '{options.Scene}'. Scenes: {string.Join(", ", GuideScenes.All.Keys.Order())}.");
            return 2;
        }
        Scenes.Load(options.Scene);
        if (options.QuitAfter is { } seconds) QuitAfter(seconds, options.Screenshot);
        return options.Headless ? RunHeadless() : RunWindow();
    }

    static int RunWindow()
    {
        using var window = new Tarnwick.Engine.Raylib.WindowHost(new Tarnwick.Engine.Raylib.WindowOptions { Title = "Tarnwick Guide" });
        try
        {
            window.Open();
        }
        catch (Tarnwick.Engine.Raylib.DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        window.Run();
        return 0;
    }

    /// <summary>The same app without a window, on the real clock, at about 60 frames a second.</summary>
    static int RunHeadless()
    {
        Runtime.Clock = new SystemClock();
        var frame = TimeSpan.FromSeconds(1 / 60.0);
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!Runtime.QuitRequested)
        {
            Runtime.Step();
            next += frame;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = watch.Elapsed;
        }
        return 0;
    }

    static void QuitAfter(double seconds, string? screenshot)
    {
        var timer = new SceneObject("QuitTimer").AddComponent<QuitTimer>(t =>
        {
            t.seconds = seconds;
            t.screenshot = screenshot;
        });
        SceneObject.DontDestroyOnLoad(timer.sceneObject);
    }

    sealed class QuitTimer : Component
    {
        public double seconds;
        public string? screenshot;

        protected override void Start() => StartRoutine(QuitLater());

        System.Collections.IEnumerator QuitLater()
        {
            yield return new WaitForSecondsRealtime((float)seconds);
            if (screenshot is not null)
            {
                var path = Path.GetFullPath(screenshot);
                if (ScreenCapture.CaptureScreenshot(path))
                {
                    // the capture is written once this frame has been drawn
                    yield return WaitForEndOfFrame.Instance;
                    yield return null;
                    Log.Info($"Screenshot saved: {path}");
                }
            }
            Log.Info($"Quitting after {seconds} s as asked.");
            Runtime.Quit();
        }
    }
}
