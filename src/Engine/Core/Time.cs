namespace Tarnwick.Engine;

/// <summary>The frame clock as the app sees it. Updated once per frame by <see cref="Runtime.Step"/>.</summary>
public static class Time
{
    internal static double gameTime, unscaledTimeD, realtime;

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float time => (float)gameTime;
    public static double timeAsDouble => gameTime;
    public static float unscaledTime => (float)unscaledTimeD;
    /// <summary>Seconds of the engine clock since the engine started (or was reset).</summary>
    public static float realtimeSinceStartup => (float)realtime;
    public static double realtimeSinceStartupAsDouble => realtime;
    public static int frameCount { get; internal set; }
    public static float timeScale { get; set; } = 1f;
    /// <summary>Longest game-time step of one frame, so a stall does not teleport animations.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Reset()
    {
        gameTime = unscaledTimeD = realtime = 0;
        deltaTime = unscaledDeltaTime = 0;
        frameCount = 0;
        timeScale = 1f;
    }
}
