using Tarnwick.Engine.Raylib;

namespace Tarnwick.Guide.Tests;

/// <summary>An end-to-end test that needs a display and the X tools that drive it; skipped, with the reason, elsewhere.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (Problem is not null) Skip = Problem;
    }

    /// <summary>Why the desktop end-to-end tests cannot run here, or null when they can.</summary>
    public static readonly string? Problem = Find();

    static string? Find()
    {
        if (DisplayCheck.Problem() is { } display) return display;
        foreach (var tool in new[] { "xdotool", "ffmpeg" })
            if (!GuideWindowProcess.OnPath(tool)) return $"{tool} is not installed (.ci/run installs it).";
        return null;
    }
}
