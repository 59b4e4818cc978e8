/*
 * Checks that lowering a thread's priority affects that thread alone, by reading the nice value
 * before and after on one thread and then on two others.
 */
using Tarnwick.Engine;

namespace Tarnwick.Engine.Tests.Core;

public sealed class ThreadPriorityTests
{
    [Fact]
    public void A_lowered_thread_runs_below_the_others_and_only_it_does()
    {
        int? before = null, after = null, beside = null;
        var took = false;
        var lowered = new Thread(() =>
        {
            before = ThreadPriorities.CurrentNice();
            took = ThreadPriorities.LowerCurrent();
            after = ThreadPriorities.CurrentNice();
        });
        lowered.Start();
        lowered.Join();
        var other = new Thread(() => beside = ThreadPriorities.CurrentNice());
        other.Start();
        other.Join();

        Assert.True(took);
        // Elsewhere only the success of the call is checked.
        if (!OperatingSystem.IsLinux()) return;
        Assert.NotNull(before);
        // Nice values stop at 19, so the sum is capped there.
        Assert.Equal(Math.Min(19, before.Value + ThreadPriorities.BackgroundNice), after);
        Assert.Equal(before, beside);
        Assert.Equal(before, ThreadPriorities.CurrentNice());
    }
}
