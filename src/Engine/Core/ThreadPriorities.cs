using System.Runtime.InteropServices;

namespace Tarnwick.Engine;

/// <summary>
/// Puts a thread of background work below the frame loop and the transfers. On Linux the runtime's
/// <see cref="Thread.Priority"/> changes nothing (every ordinary thread shares one scheduling
/// level), so the thread's own nice value is raised instead; the kernel then gives it the cores
/// only when nothing of normal priority wants them, and all of them when the machine is idle.
/// </summary>
public static partial class ThreadPriorities
{
    /// <summary>How far a lowered thread's nice value is raised above the process's on Linux (19 is the lowest).</summary>
    public const int BackgroundNice = 10;

    /// <summary>Lowers the calling thread; true when the platform took it. It cannot be raised again.</summary>
    public static bool LowerCurrent()
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            // A thread id names one thread here, not the whole process.
            var now = CurrentNice() ?? 0;
            return setpriority(PrioProcess, gettid(), Math.Min(19, now + BackgroundNice)) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The calling thread's nice value on Linux; null elsewhere or when it cannot be read.</summary>
    public static int? CurrentNice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            Marshal.SetLastPInvokeError(0);
            var nice = getpriority(PrioProcess, gettid());
            return nice == -1 && Marshal.GetLastPInvokeError() != 0 ? null : nice;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    const int PrioProcess = 0;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getpriority(int which, int who);

    [LibraryImport("libc")]
    private static partial int gettid();
}
