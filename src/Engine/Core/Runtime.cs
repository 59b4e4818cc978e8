namespace Tarnwick.Engine;

/// <summary>
/// The process-wide engine: one world, one clock, one frame loop. A frame runs, in order:
/// clock → input → pending Starts → Update → repeating calls and timed destroys → routines → LateUpdate →
/// pre-render systems (layout) → the host's drawing → end-of-frame routines → deferred destroys.
/// </summary>
public static class Runtime
{
    static readonly List<Action> resetHooks = new();
    static readonly List<Action> preRender = new();
    static IClock clock = new SystemClock();
    static double lastNow, startNow;
    static bool firstFrame = true;

    internal static World World { get; private set; } = new();

    public static IClock Clock
    {
        get => clock;
        set
        {
            clock = value;
            firstFrame = true;
        }
    }

    public static bool QuitRequested { get; private set; }

    static volatile bool quitAsked;

    /// <summary>
    /// Asks for a quit from any thread (a signal handler); the host's frame loop quits on its own
    /// thread at the next frame through <see cref="PollQuit"/>.
    /// </summary>
    public static void RequestQuit() => quitAsked = true;

    /// <summary>For the frame loop: quits here when a quit was asked from another thread; true once quitting.</summary>
    public static bool PollQuit()
    {
        if (quitAsked && !QuitRequested) Quit();
        return QuitRequested;
    }

    static int awakeFrame = -1;

    /// <summary>Something is moving that the host cannot see (a video decoding, sound playing): the next frame should come at the usual rate.</summary>
    public static void KeepAwake() => awakeFrame = Time.frameCount;

    /// <summary>
    /// After a frame: seconds until the engine needs the next one for its own sake (0: at once, as a
    /// routine checks something every frame or a component asked to stay awake). A host that sees
    /// nothing change on screen may wait this long, or until input comes.
    /// </summary>
    public static double SecondsUntilNextFrameNeeded() => awakeFrame == Time.frameCount ? 0 : World.SecondsUntilDue();

    /// <summary>Raised once when the app asks to quit, before the host closes.</summary>
    public static event Action? Quitting;

    /// <summary>Runs one frame. <paramref name="draw"/> is the host's drawing, between LateUpdate and end of frame.</summary>
    public static void Step(Action? draw = null)
    {
        var now = clock.Now;
        if (firstFrame)
        {
            lastNow = now;
            if (Time.frameCount == 0) startNow = now;
            firstFrame = false;
        }
        var realDt = Math.Max(0, now - lastNow);
        lastNow = now;
        Time.unscaledDeltaTime = (float)realDt;
        Time.unscaledTimeD += realDt;
        var dt = (float)Math.Min(realDt, Time.maximumDeltaTime) * Time.timeScale;
        Time.deltaTime = dt;
        Time.gameTime += dt;
        Time.realtime = now - startNow;
        Time.frameCount++;

        Input.BeginFrame();
        var w = World;
        w.RunStarts();
        w.RunUpdate();
        w.Timers.Run();
        w.RunTimedDestroys();
        w.Routines.RunFrame();
        w.RunLateUpdate();
        foreach (var system in preRender) Guard(system);
        if (draw is not null) Guard(draw);
        w.Routines.RunEndOfFrame();
        w.ProcessDestroys();
    }

    /// <summary>Clears the world, the clock's frame state and every registered singleton.</summary>
    public static void Reset()
    {
        World.Abandon();
        World = new World();
        Time.Reset();
        Scenes.Reset();
        Input.Reset();
        Clipboard.Current = new MemoryClipboard();
        QuitRequested = false;
        quitAsked = false;
        Quitting = null;
        firstFrame = true;
        foreach (var hook in resetHooks.ToArray()) Guard(hook);
    }

    /// <summary>Registers a hook that clears a static (a singleton's instance, a cache) on <see cref="Reset"/>.</summary>
    public static void RegisterReset(Action hook)
    {
        lock (resetHooks) if (!resetHooks.Contains(hook)) resetHooks.Add(hook);
    }

    /// <summary>Registers a system that runs every frame just before drawing (UI layout); survives resets.</summary>
    public static void RegisterPreRender(Action system)
    {
        if (!preRender.Contains(system)) preRender.Add(system);
    }

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Quit handler failed"); }
    }

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
