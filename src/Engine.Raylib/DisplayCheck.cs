using System.Runtime.InteropServices;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Checks, before the native window library is touched, that a display can be reached: DISPLAY or
/// WAYLAND_DISPLAY set, Xlib and GL loadable, and (for X) the display actually answering.
/// </summary>
public static class DisplayCheck
{
    const string Hint = "Run it under a virtual display (xvfb-run -a <command>) or start it with --headless.";

    /// <summary>Null when a window can be opened, otherwise the reason and what to do about it.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return $"No display to open a window on: neither DISPLAY nor WAYLAND_DISPLAY is set. {Hint}";
        if (!TryLoad(out var xlib, "libX11.so.6", "libX11.so"))
            return $"No display to open a window on: Xlib (libX11) cannot be loaded; install libx11-6. {Hint}";
        try
        {
            if (!TryLoad(out var gl, "libGL.so.1", "libGL.so"))
                return $"No display to open a window on: OpenGL (libGL) cannot be loaded; install libgl1. {Hint}";
            NativeLibrary.Free(gl);
            if (!string.IsNullOrEmpty(x) && !DisplayAnswers(xlib, x))
                return $"No display to open a window on: the X display '{x}' does not answer. {Hint}";
            return null;
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }

    /// <summary>Throws <see cref="DisplayUnavailableException"/> when <see cref="Problem"/> finds one.</summary>
    public static void EnsureAvailable()
    {
        if (Problem() is { } problem) throw new DisplayUnavailableException(problem);
    }

    /// <summary>
    /// A connection to the X display held open until disposed. An X server that resets once its
    /// last client leaves (as a virtual one does by default) refuses connections while it resets:
    /// a window opened just after the check closed its connection could find it so, and the window
    /// library does not survive that. Nothing to hold without X.
    /// </summary>
    public static IDisposable Hold()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x) || !TryLoad(out var xlib, "libX11.so.6", "libX11.so")) return new Held(IntPtr.Zero, IntPtr.Zero);
        // a server in the middle of its reset answers again within moments
        var connection = IntPtr.Zero;
        for (var attempt = 0; attempt < 20 && connection == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(50);
            connection = OpenDisplay(xlib, x);
        }
        return new Held(xlib, connection);
    }

    sealed class Held(IntPtr xlib, IntPtr display) : IDisposable
    {
        IntPtr lib = xlib, connection = display;

        public unsafe void Dispose()
        {
            if (connection != IntPtr.Zero && NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                ((delegate* unmanaged<IntPtr, int>)close)(connection);
            connection = IntPtr.Zero;
            if (lib != IntPtr.Zero) NativeLibrary.Free(lib);
            lib = IntPtr.Zero;
        }
    }

    static unsafe IntPtr OpenDisplay(IntPtr xlib, string name)
    {
        if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open)) return IntPtr.Zero;
        var native = Marshal.StringToHGlobalAnsi(name);
        try { return ((delegate* unmanaged<IntPtr, IntPtr>)open)(native); }
        finally { Marshal.FreeHGlobal(native); }
    }

    static bool TryLoad(out IntPtr handle, params string[] names)
    {
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out handle)) return true;
        handle = IntPtr.Zero;
        return false;
    }

    static unsafe bool DisplayAnswers(IntPtr xlib, string name)
    {
        if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close)) return false;
        // The name is passed explicitly: the process's native environment may differ from the managed one.
        var native = Marshal.StringToHGlobalAnsi(name);
        IntPtr display;
        try { display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(native); }
        finally { Marshal.FreeHGlobal(native); }
        if (display == IntPtr.Zero) return false;
        ((delegate* unmanaged<IntPtr, int>)close)(display);
        return true;
    }
}
