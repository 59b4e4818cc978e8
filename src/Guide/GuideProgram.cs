using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>Composes the app for the desktop and runs it until it quits.</summary>
public static class GuideProgram
{
    /// <summary>Set by a scene that ends the program because what it was asked to show does not exist.</summary>
    static int? failedWith;
    static bool verbose;
    static string logPath = "";

    /// <summary>Quits with <paramref name="code"/> as the exit code (2: the command line asked for something that is not there).</summary>
    public static void QuitWithCode(int code)
    {
        failedWith = code;
        Runtime.RequestQuit();
    }

    public static int Run(GuideOptions options)
    {
        failedWith = null;
        if (options.DataDir is { } dir) DataPaths.UseRoot(Path.GetFullPath(dir));
        using var logFile = new FileLogSink();
        // the file keeps every line; the terminal shows what needs a look, and a summary at start
        Log.SetSinks([new ConsoleLogSink { MinimumLevel = options.Verbose ? LogLevel.Log : LogLevel.Warning }, logFile]);
        verbose = options.Verbose;
        logPath = logFile.FilePath;
        NetworkReachability? network = options.Network is { } word ? Reachability.Parse(word) : null;
        if (!options.Headless && Tarnwick.Engine.Raylib.DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        if (!GuideScenes.All.ContainsKey(options.Scene))
        {
            Console.Error.WriteLine($"No scene named '{options.Scene}'. Scenes: {string.Join(", ", GuideScenes.All.Keys.Order())}.");
            return 2;
        }
        string[]? script = null;
        if (options.Script is { } scriptPath)
        {
            script = GuideScript.Load(scriptPath, out var error);
            if (script is null)
            {
                Console.Error.WriteLine(error);
                return 2;
            }
        }
        if (DeskLocation.Create(options) is not { } location) return 2;
        Runtime.Reset();
        // The server: the command line's, else the deployment settings', else one of our own.
        var (settingsServer, settingsPublic) = Tarnwick.Appframework.APIWorkspace.SettingsAddresses();
        var serverUrl = options.Server ?? settingsServer;
        // the file's public address belongs with the file's server, never with another
        var publicUrl = options.PublicServer ?? (options.Server is null && settingsServer is not null ? settingsPublic : null);
        string? folder = null;
        if (serverUrl is null)
        {
            folder = options.Content is { } c ? Path.GetFullPath(c) : EmbeddedServer.FindDemoContent();
            if (folder is null || !Directory.Exists(folder))
            {
                Console.Error.WriteLine(options.Content is null
                    ? "The demo content (content/demo) was not found; give --content DIR or --server URL."
                    : $"Content folder not found: {folder}");
                return 2;
            }
        }

        DeskLocation.Install(options, location);
        // A stop asked from outside (kill, Ctrl+C) quits like the app's own quit: through the frame
        // loop, so what is kept on quit is stored and the server and decoders stop.
        using var stopOnTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToQuit);
        using var stopOnInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToQuit);
        // The window opens on its own thread while this one starts the embedded server and builds
        // the scene: the three take about the same time.
        var window = options.Headless ? null
            : Tarnwick.Engine.Raylib.WindowThread.Start(new Tarnwick.Engine.Raylib.WindowHost(new Tarnwick.Engine.Raylib.WindowOptions
            {
                Title = "Tarnwick Guide",
                VerboseNativeLog = options.Verbose,
                // for measuring: every frame drawn, as before still screens were left alone
                IdleWhenStill = Environment.GetEnvironmentVariable("TARNWICK_REDRAW_ALWAYS") != "1",
            }));
        var context = new GuideContext { Options = options, ServerUrl = serverUrl, PublicServerUrl = publicUrl };
        if (serverUrl is not null && options.Server is null) Log.Info($"Content server from {Tarnwick.Appframework.APIWorkspace.SettingsFileName}: {serverUrl}");
        Task<Tarnwick.ContentServer.ContentServerHost>? server = null;
        try
        {
            if (folder is not null)
            {
                server = EmbeddedServer.StartAsync(folder);
                context.ContentFolder = folder;
                context.ServerStarting(() => server.GetAwaiter().GetResult().BaseUrl);
                // the embedded server is on loopback: reachable whatever the interfaces say
                network ??= NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            AppPlatform.Use(DesktopPlatform(network));
            return RunScene(context, script, window);
        }
        finally
        {
            window?.Abandon();
            FfmpegVideoBackend.StopAll();
            if (server is { IsCompletedSuccessfully: true }) server.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The desktop's answers to the app's platform seams; the rest keep the holder's desktop defaults.</summary>
    static AppPlatform DesktopPlatform(NetworkReachability? network)
    {
        var platform = new AppPlatform();
        platform.SetFeature<IPhotoGallery>(new DesktopGallery());
        platform.SetFeature<IPhotoShareSheet>(new DesktopShareSheet());
        if (network is { } fixedNetwork) platform.Network = () => fixedNetwork;
        platform.SetFeature<IPlacementReferences>(new PlacementReferences());
        return platform;
    }

    static int stopSignals;

    static void AskToQuit(PosixSignalContext context)
    {
        // a second signal while the first one is being handled ends the process the usual way
        if (Interlocked.Increment(ref stopSignals) > 1) return;
        context.Cancel = true;
        Log.Info($"{context.Signal} received: quitting.");
        Runtime.RequestQuit();
    }

    static int RunScene(GuideContext context, string[]? script, Tarnwick.Engine.Raylib.WindowThread? window)
    {
        var options = context.Options;
        GuideScenes.RegisterAll(context);
        Scenes.Load(options.Scene);
        var timer = new SceneObject("StartupTimer").AddComponent<StartupTimer>();
        SceneObject.DontDestroyOnLoad(timer.sceneObject);
        if (options.QuitAfter is { } seconds) QuitAfter(seconds, options.Screenshot);
        if (script is not null)
        {
            var driver = new SceneObject("Script").AddComponent<GuideScript>(s =>
            {
                s.lines = script;
                s.source = Path.GetFileName(options.Script!);
            });
            SceneObject.DontDestroyOnLoad(driver.sceneObject);
        }
        context.SettleServer();
        var code = 0;
        if (window is null) code = RunHeadless();
        else
        {
            try
            {
                window.WaitOpen();
            }
            catch (Tarnwick.Engine.Raylib.DisplayUnavailableException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            window.Run();
        }
        if (failedWith is { } failed) return failed;
        return code == 0 && GuideScript.Failed ? 3 : code;
    }

    /// <summary>
    /// Starts the program again with the same command line (after leaving draft mode), as a
    /// process of its own; this one then ends.
    /// </summary>
    public static bool Relaunch(IReadOnlyList<string> args)
    {
        var start = RelaunchCommand(Environment.ProcessPath, typeof(GuideProgram).Assembly.Location, args);
        if (start is null)
        {
            Console.Error.WriteLine("The program cannot find itself to start again; start it by hand.");
            return false;
        }
        try
        {
            using var child = Process.Start(start);
            Console.WriteLine($"Started again as process {child?.Id}.");
            return child is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("Could not start the program again: " + e.Message);
            return false;
        }
    }

    /// <summary>The command that runs this program again: the app host itself, or the runtime with the program's dll.</summary>
    internal static ProcessStartInfo? RelaunchCommand(string? processPath, string assemblyPath, IReadOnlyList<string> args)
    {
        if (string.IsNullOrEmpty(processPath)) return null;
        var start = new ProcessStartInfo(processPath) { UseShellExecute = false, WorkingDirectory = Environment.CurrentDirectory };
        var host = Path.GetFileNameWithoutExtension(processPath);
        if (string.Equals(host, "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(assemblyPath)) return null;
            start.ArgumentList.Add(assemblyPath);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The same app without a window, on the real clock, at about 60 frames a second.</summary>
    static int RunHeadless()
    {
        Runtime.Clock = new SystemClock();
        var frame = TimeSpan.FromSeconds(1 / 60.0);
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!Runtime.PollQuit())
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

    /// <summary>Logs once how long the program took from process start to its first usable screen.</summary>
    sealed class StartupTimer : Component
    {
        protected override void LateUpdate()
        {
            var m = AppManagerBase.Instance;
            string? what = null;
            if (m is { Busy: false, currentUICG: { CG.alpha: >= 1f } state }) what = "starting state '" + state.Name + "'";
            else if (m is { Busy: false, LangSettingsIfReq: { alpha: >= 1f, interactable: true } }) what = "language panel";
            if (what is null) return;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            var line = $"Startup: {what} shown {since.TotalMilliseconds:F0} ms after the process started";
            Log.Info(line);
            if (!verbose) Console.WriteLine($"{line}; the full log is in {logPath} (--verbose shows it here)");
            enabled = false;
            // The start leaves a heap grown for parsing every document; the app now idles on one
            // screen, so one full collection gives the unused part back to the system.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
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
