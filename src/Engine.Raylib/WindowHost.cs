using System.Diagnostics;
using Raylib_cs;
using Tarnwick.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// The native window: opens it (after checking a display exists), runs the engine's frame loop in it,
/// feeds input and the window size to the engine, installs the system clipboard, and draws each
/// frame — the 3D cameras, then the UI draw list. Every GL call happens on the thread that opened
/// the window. Screenshots read the finished frame, before it is shown.
/// </summary>
public sealed class WindowHost : IRenderHost, IDisposable
{
    readonly WindowOptions options;
    readonly DrawList drawList = new();
    readonly RaylibInput input = new();
    readonly List<(string? path, Engine.Texture2D? texture)> pendingCaptures = new();
    GpuTextures? textures;
    UIRenderer? ui;
    DrawingTextureRenderer? drawings;
    SceneRenderer? scene;
    RaylibAudioBackend? audio;
    IAudioBackend? audioBefore;
    int windowThread = -1;
    bool open, drawing, frameDrawn;
    int qualitySeen = -1;
    bool msaaOn;
    readonly Stopwatch frameWatch = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    int fps = 60;
    // the content last put on screen; a frame that would draw the same is not drawn
    int drawnContent = -1, drawnWidth, drawnHeight;
    double lastDrawAt;
    bool skipped, swapped = true;
    /// <summary>A still window waits at most this long between frames, so what the engine cannot see (a thread's result) still shows soon.</summary>
    const double LongestWait = 0.1;
    /// <summary>A still window is drawn again this often all the same, in case the system lost its picture.</summary>
    const double RedrawAtLeastEvery = 2.0;

    /// <summary>Frames that were not drawn because nothing on screen had changed.</summary>
    public long SkippedFrames { get; private set; }

    public WindowHost(WindowOptions? options = null) => this.options = options ?? new WindowOptions();

    public bool IsOpen => open;

    /// <summary>Seconds the last frame took from input to buffer swap.</summary>
    public double LastFrameSeconds { get; private set; }

    internal int LayerRenders => ui?.LayerRenders ?? 0;
    internal int DrawingTextureRenders => drawings?.Renders ?? 0;
    internal int TextureUploads => textures?.Uploads ?? 0;
    internal int MeshDraws => scene?.MeshDraws ?? 0;
    internal DrawList DrawList => drawList;

    /// <summary>Opens the window. Throws <see cref="DisplayUnavailableException"/> when there is no display to open it on.</summary>
    public void Open()
    {
        if (open) return;
        // held from the check until the window has its own connection
        using var display = DisplayCheck.Hold();
        DisplayCheck.EnsureAvailable();
        RL.SetTraceLogLevel(options.VerboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        if (options.VSync && options.TargetFps >= 0) flags |= ConfigFlags.VSyncHint;
        msaaOn = options.Msaa ?? QualitySettings.antiAliasing > 0;
        if (msaaOn) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        // A busy X server can refuse a connection that answered the check a moment ago: try again
        // before giving up. A failed init leaves no GL context, so CloseWindow must not run (it crashes).
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
            if (RL.IsWindowReady()) break;
            Thread.Sleep(300 * attempt);
        }
        if (!RL.IsWindowReady())
        {
            throw new DisplayUnavailableException("The window could not be opened (no usable OpenGL 3.3 context). Try xvfb-run -a <command>, or --headless.");
        }
        windowThread = Environment.CurrentManagedThreadId;
        open = true;
        RL.SetExitKey(KeyboardKey.Null); // Escape is the app's back button, not "close"
        fps = options.TargetFps;
        if (fps == 0)
        {
            var rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            fps = rate > 0 ? rate : 60;
        }
        RL.SetTargetFPS(Math.Max(0, fps));
        // no picture is shown larger than the display the window is on
        var monitor = RL.GetCurrentMonitor();
        ImageDecoder.MaxShownDimension = Math.Max(ImageDecoder.DefaultMaxShownDimension, Math.Max(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor)));
        textures = new GpuTextures();
        ui = new UIRenderer(textures);
        drawings = new DrawingTextureRenderer(textures, ui);
        scene = new SceneRenderer(textures);
        Clipboard.Current = new RaylibClipboard();
        RenderHost.Current = this;
        if (options.Audio) InstallAudio();
        qualitySeen = QualitySettings.Version;
        UpdateScreenSize();
        Log.Info($"Window open: {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, {fps} fps target, multisampling {(msaaOn ? "on" : "off")}.");
    }

    /// <summary>Runs frames until the window is closed or the app quits (or <paramref name="maxFrames"/> have run).</summary>
    public void Run(int? maxFrames = null)
    {
        Open();
        var n = 0;
        while (RunFrame())
        {
            if (maxFrames is { } max && ++n >= max) break;
            WaitWhileStill();
        }
    }

    bool Idles => options.IdleWhenStill && fps > 0;

    /// <summary>
    /// After a frame that drew nothing new: keeps the frame rate without the buffer swap's pacing, and
    /// when the engine has nothing due, waits for input or what falls due next instead of running frames.
    /// </summary>
    void WaitWhileStill()
    {
        if (!skipped || !Idles) return;
        var period = 1.0 / fps;
        var due = Runtime.SecondsUntilNextFrameNeeded();
        var until = clock.Elapsed.TotalSeconds + Math.Clamp(due, 0, LongestWait) - frameWatch.Elapsed.TotalSeconds;
        until = Math.Max(until, clock.Elapsed.TotalSeconds + period - frameWatch.Elapsed.TotalSeconds);
        while (true)
        {
            var left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.008)));
            if (due <= period) continue;
            // input wakes the loop at once; what is read here is queued for the next frame
            RL.PollInputEvents();
            input.Poll();
            if (Input.Pending || RL.IsWindowResized() || RL.WindowShouldClose()) return;
        }
    }

    /// <summary>One frame; false once the window should close.</summary>
    public bool RunFrame()
    {
        if (!open) return false;
        CheckThread();
        // a frame that was not drawn had no buffer swap, which is where input is read
        if (!swapped) RL.PollInputEvents();
        if (Runtime.PollQuit()) return false;
        if (RL.WindowShouldClose())
        {
            // closing the window is quitting: the app stores what it keeps on quit
            Runtime.Quit();
            return false;
        }
        frameWatch.Restart();
        UpdateScreenSize();
        ApplyQuality();
        ApplyCursor();
        input.Poll();
        try
        {
            skipped = false;
            Runtime.Step(DrawFrame);
            if (!drawing && !skipped)
            {
                // the frame's drawing failed before it began: still swap a cleared frame
                RL.BeginDrawing();
                drawing = true;
                RL.ClearBackground(Raylib_cs.Color.Black);
            }
            FlushCaptures();
        }
        finally
        {
            swapped = drawing;
            if (drawing) RL.EndDrawing();
            drawing = false;
            frameDrawn = false;
            textures!.EndFrame();
            scene!.EndFrame();
        }
        LastFrameSeconds = frameWatch.Elapsed.TotalSeconds;
        return true;
    }

    void DrawFrame()
    {
        if (drawing) return;
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        drawList.Clear();
        try { FrameDrawing.BuildUI?.Invoke(drawList); }
        catch (Exception e)
        {
            Log.Exception(e, "Building the UI's draw list failed");
            drawList.Clear();
        }
        drawList.Flush();
        if (Idles && drawList.ContentVersion == drawnContent && w == drawnWidth && h == drawnHeight && Camera.allCamerasCount == 0
            && pendingCaptures.Count == 0 && clock.Elapsed.TotalSeconds - lastDrawAt < RedrawAtLeastEvery)
        {
            // the same picture as on screen: not drawn again
            skipped = true;
            SkippedFrames++;
            return;
        }
        drawnContent = drawList.ContentVersion;
        drawnWidth = w;
        drawnHeight = h;
        lastDrawAt = clock.Elapsed.TotalSeconds;

        // Off-screen work first: render textures of cameras and changed UI layers.
        drawings!.Prepare(drawList);
        scene!.RenderOffscreen(w, h, QualitySettings.resolutionScale);
        ui!.Prepare(drawList, w, h);

        RL.BeginDrawing();
        drawing = true;
        RL.ClearBackground(Raylib_cs.Color.Black);
        scene.DrawScreen(w, h);
        ui.Draw(drawList, w, h);
        Rlgl.DrawRenderBatchActive();
        frameDrawn = true;
    }

    /// <summary>Sound for the app's audio sources and videos; without a device they run silently on the clock.</summary>
    void InstallAudio()
    {
        audioBefore = MediaBackends.Audio;
        if (!options.VerboseNativeLog)
        {
            // without a device, opening it is a page of native chatter; the outcome is logged below
            AlsaErrors.Silence();
            RL.SetTraceLogLevel(TraceLogLevel.Error);
        }
        var backend = RaylibAudioBackend.Open();
        RL.SetTraceLogLevel(options.VerboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        audio = backend as RaylibAudioBackend;
        MediaBackends.Audio = backend;
        Log.Info($"Audio: {backend.Name}.");
    }

    void UpdateScreenSize()
    {
        var dpi = RL.GetWindowScaleDPI();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight(), 96f * (dpi.X > 0 ? dpi.X : 1f));
    }

    bool cursorShown = true;

    void ApplyCursor()
    {
        if (Cursor.visible == cursorShown) return;
        cursorShown = Cursor.visible;
        if (cursorShown) RL.ShowCursor();
        else RL.HideCursor();
    }

    void ApplyQuality()
    {
        if (QualitySettings.Version == qualitySeen) return;
        qualitySeen = QualitySettings.Version;
        var wants = QualitySettings.antiAliasing > 0;
        if (wants != msaaOn && QualitySettings.ApplyExpensive)
            Log.Info($"Quality '{QualitySettings.currentLevel.name}': multisampling {(wants ? "on" : "off")} takes effect when the window opens next.");
    }

    // ---- screenshots ----

    public bool CaptureScreenshot(string pngPath)
    {
        if (!OnWindowThread("screenshot")) return false;
        if (frameDrawn) return WriteScreen(pngPath);
        pendingCaptures.Add((pngPath, null));
        return true;
    }

    public Engine.Texture2D? CaptureScreenshotAsTexture(byte[]? reuse = null)
    {
        if (!OnWindowThread("screenshot")) return null;
        var buffer = BufferFor(reuse);
        if (frameDrawn) return ReadScreen(buffer);
        // Asked before this frame was drawn: the texture is filled once it is.
        var t = new Engine.Texture2D(Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()), buffer) { name = "Screenshot" };
        pendingCaptures.Add((null, t));
        return t;
    }

    static byte[] BufferFor(byte[]? reuse)
    {
        var size = Math.Max(1, RL.GetRenderWidth()) * Math.Max(1, RL.GetRenderHeight()) * 4;
        return reuse is not null && reuse.Length == size ? reuse : GC.AllocateUninitializedArray<byte>(size);
    }

    void FlushCaptures()
    {
        if (pendingCaptures.Count == 0 || !frameDrawn) return;
        var list = pendingCaptures.ToArray();
        pendingCaptures.Clear();
        foreach (var (path, texture) in list)
        {
            if (path is not null)
            {
                if (!WriteScreen(path)) Log.Error($"Screenshot '{path}' could not be written.");
            }
            else if (texture is not null && ReadScreen(texture.Pixels) is { } shot)
            {
                texture.Resize(shot.width, shot.height, shot.Pixels);
            }
        }
    }

    Engine.Texture2D? ReadScreen(byte[] buffer)
    {
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        if (buffer.Length != w * h * 4) buffer = GC.AllocateUninitializedArray<byte>(w * h * 4);
        try
        {
            ScreenReadback.Read(w, h, buffer);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return null;
        }
        return new Engine.Texture2D(w, h, buffer) { name = "Screenshot" };
    }

    bool WriteScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Screenshot path '{path}' is not usable: {e.Message}");
            return false;
        }
        var image = RL.LoadImageFromScreen();
        string? temp = null;
        try
        {
            if (!RL.IsImageValid(image))
            {
                Log.Error("The screen could not be read back.");
                return false;
            }
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            // Written beside the target and renamed, so a failed write never leaves half a file.
            temp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}.png");
            if (!RL.ExportImage(image, temp))
            {
                Log.Error($"Screenshot '{path}' could not be encoded.");
                return false;
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
            if (temp is not null) try { File.Delete(temp); } catch (IOException) { }
        }
    }

    bool OnWindowThread(string what)
    {
        if (open && Environment.CurrentManagedThreadId == windowThread) return true;
        Log.Error($"The {what} must be taken on the window's thread while the window is open.");
        return false;
    }

    void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != windowThread)
            throw new InvalidOperationException("The window must be driven from the thread that opened it.");
    }

    public void Close()
    {
        if (!open) return;
        CheckThread();
        if (ReferenceEquals(RenderHost.Current, this)) RenderHost.Current = null;
        if (Clipboard.Current is RaylibClipboard) Clipboard.Current = new MemoryClipboard();
        if (audio is not null)
        {
            if (ReferenceEquals(MediaBackends.Audio, audio)) MediaBackends.Audio = audioBefore ?? ClockAudioBackend.Instance;
            audio.Dispose();
            audio = null;
        }
        scene?.Dispose();
        ui?.Dispose();
        textures?.Dispose();
        pendingCaptures.Clear();
        RL.CloseWindow();
        open = false;
    }

    public void Dispose() => Close();
}
