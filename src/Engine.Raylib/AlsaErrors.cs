using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// The Linux sound library prints its own messages to the terminal while the audio device is looked
/// for (dozens of lines where there is no sound card). Its error handler is replaced with one that
/// drops them; the outcome is logged by the audio backend instead.
/// </summary>
internal static class AlsaErrors
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern unsafe int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The handler is variadic in C; the extra arguments are ignored, which the calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int error, nint format) { }

    static bool done;

    public static unsafe void Silence()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try
        {
            if (SetHandler(&Drop) != 0) Log.Info("The sound library's messages could not be silenced.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no sound library: nothing to silence
        }
    }
}
