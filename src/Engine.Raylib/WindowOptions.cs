namespace Tarnwick.Engine.Raylib;

/// <summary>How the window opens. Defaults: a 540×960 portrait window, resizable, high-DPI aware, paced to the display.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Tarnwick";
    public bool Resizable { get; init; } = true;
    public bool HighDpi { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Frames a second: 0 follows the display's refresh rate (60 when unknown), negative runs unpaced.</summary>
    public int TargetFps { get; init; }
    /// <summary>Multisampling; null takes it from the current quality level.</summary>
    public bool? Msaa { get; init; }
    /// <summary>Opens the sound device and installs it as the audio backend (silent on the clock when there is none).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Native library chatter below this level is dropped.</summary>
    public bool VerboseNativeLog { get; init; }
    /// <summary>
    /// While nothing on screen changes the window is not redrawn, and while the engine has nothing
    /// due the loop waits for input (checked every few milliseconds) or for what falls due next.
    /// </summary>
    public bool IdleWhenStill { get; init; } = true;
}
