using System.Runtime.ExceptionServices;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Opens a window on a thread of its own and later runs its frames there, so the caller can build
/// the scene while the display and the GL context come up (each takes a good part of a start).
/// The scene belongs to the caller until <see cref="Run"/> hands it over; from then on the engine is
/// touched only by the window's thread. The window is closed on that thread too, as GL requires.
/// </summary>
public sealed class WindowThread
{
    readonly WindowHost window;
    readonly Thread thread;
    readonly ManualResetEventSlim opened = new();
    readonly ManualResetEventSlim handedOver = new();
    ExceptionDispatchInfo? failure;
    bool runFrames;

    WindowThread(WindowHost window)
    {
        this.window = window;
        thread = new Thread(Main) { Name = "Window", IsBackground = false };
    }

    /// <summary>Starts opening <paramref name="window"/> at once, on a new thread.</summary>
    public static WindowThread Start(WindowHost window)
    {
        var t = new WindowThread(window);
        t.thread.Start();
        return t;
    }

    /// <summary>
    /// Waits until the window is open. Throws what opening it threw (for example
    /// <see cref="DisplayUnavailableException"/>); the thread has then ended.
    /// </summary>
    public void WaitOpen()
    {
        opened.Wait();
        if (failure is not null)
        {
            thread.Join();
            failure.Throw();
        }
    }

    /// <summary>Hands the scene over and runs frames until the window closes or the app quits; rethrows what a frame threw.</summary>
    public void Run()
    {
        WaitOpen();
        runFrames = true;
        handedOver.Set();
        thread.Join();
        failure?.Throw();
    }

    /// <summary>Closes the window without running a frame (the scene could not be built); safe to call after <see cref="Run"/>.</summary>
    public void Abandon()
    {
        handedOver.Set();
        thread.Join();
    }

    void Main()
    {
        try
        {
            window.Open();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
            opened.Set();
            return;
        }
        opened.Set();
        try
        {
            handedOver.Wait();
            if (runFrames) window.Run();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            window.Dispose();
        }
    }
}
