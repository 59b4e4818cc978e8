/*
 * Checks how a missing or dead display is reported before a window is opened. Both tests change
 * environment variables of the whole process, so they restore them in finally blocks and belong to
 * the Window collection, which does not run in parallel with other tests.
 */
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class DisplayCheckTests
{
    [Fact]
    public void Without_a_display_variable_the_window_refuses_to_open_and_names_the_way_out()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<DisplayUnavailableException>(() => new WindowHost().Open());
            Assert.Contains("xvfb-run", e.Message);
            Assert.Contains("--headless", e.Message);
        }
        finally
        {
            // A variable that was unset was read as null, and setting null removes it again, so
            // the earlier state returns either way.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void A_display_that_does_not_answer_is_caught_before_the_native_library()
    {
        // Without Linux and a loadable libX11 the test returns early and counts as passed, not as
        // skipped.
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out _)) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", ":4711");
            Assert.Contains("does not answer", DisplayCheck.Problem());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
