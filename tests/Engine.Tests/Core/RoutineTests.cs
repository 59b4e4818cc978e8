/*
 * Tests routines, which are iterator methods that a component runs across frames. Each test starts
 * bodies on a Runner, advances the host by frames or seconds, and checks what was recorded and
 * when. They cover the kinds of wait, nesting, and the ways a routine ends: being stopped,
 * throwing, or its object being disabled or destroyed. The last test covers timed repeating calls.
 */
using System.Collections;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Core;

[Collection("Engine")]
public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Frames last exactly 0.1 s, which the frame numbers and times expected below rely on.
    /// </summary>
    readonly HeadlessHost host = new(frameTime: 0.1f);
    public void Dispose() => host.Dispose();

    sealed class Runner : Component
    {
        public readonly List<string> seen = new();
    }

    static Runner MakeRunner() => new SceneObject("runner").AddComponent<Runner>();

    [Fact]
    public void WaitsResumeAtTheRightFrames()
    {
        var r = MakeRunner();
        var flag = false;
        IEnumerator Body()
        {
            r.seen.Add("start@" + Time.frameCount);
            yield return null;
            r.seen.Add("next@" + Time.frameCount);
            yield return new WaitForSeconds(0.95f);
            r.seen.Add("waited@" + Time.frameCount);
            yield return new WaitUntil(() => flag);
            r.seen.Add("until");
            yield return WaitForEndOfFrame.Instance;
            r.seen.Add("eof");
        }
        host.Step();
        r.StartRoutine(Body());
        // The body runs up to its first yield inside StartRoutine, without waiting for a frame.
        Assert.Equal(["start@1"], r.seen);
        host.Step();
        Assert.Equal("next@2", r.seen[^1]);
        // The wait of 0.95 s begins in frame 2. Nine steps reach frame 11 with only 0.9 s gone;
        // the tenth, frame 12, passes it.
        host.Step(9);
        Assert.Equal("next@2", r.seen[^1]);
        host.Step();
        Assert.Equal("waited@12", r.seen[^1]);
        host.Step(5);
        flag = true;
        host.Step();
        // Once the flag is set, "until" and "eof" both come within one step, as the end-of-frame
        // wait resumes in the same frame.
        Assert.Equal(["start@1", "next@2", "waited@12", "until", "eof"], r.seen);
    }

    [Fact]
    public void NestedRoutineFinishesBeforeItsCallerContinues()
    {
        var r = MakeRunner();
        IEnumerator Inner()
        {
            r.seen.Add("inner1");
            yield return null;
            r.seen.Add("inner2");
        }
        IEnumerator Outer()
        {
            // Yielding a bare enumerator must wait for it just as yielding a started routine does
            // below.
            yield return Inner();
            r.seen.Add("outer");
            yield return r.StartRoutine(Inner());
            r.seen.Add("outer-end");
        }
        r.StartRoutine(Outer());
        host.Step(5);
        Assert.Equal(["inner1", "inner2", "outer", "inner1", "inner2", "outer-end"], r.seen);
    }

    [Fact]
    public void RoutineEndsWhenItsObjectIsDestroyedWhileWaiting()
    {
        var r = MakeRunner();
        var resumed = false;
        var disposed = false;
        IEnumerator Body()
        {
            try
            {
                yield return new WaitForSeconds(1);
                resumed = true;
            }
            finally { disposed = true; }
        }
        r.StartRoutine(Body());
        host.Step();
        SceneObject.Destroy(r.sceneObject);
        // Runs well past the one-second wait: the code after it must not run, but the finally
        // block must, so the enumerator is disposed and not just dropped.
        host.AdvanceSeconds(3);
        Assert.False(resumed);
        Assert.True(disposed);
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void DisablingStopsRoutinesAndStartingOnAnInactiveObjectIsRefused()
    {
        var r = MakeRunner();
        var steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        r.StartRoutine(Count());
        host.Step(3);
        r.sceneObject.SetActive(false);
        var at = steps;
        host.Step(3);
        Assert.Equal(at, steps);

        r.StartRoutine(Count());
        // Not even the part before the first yield runs on the inactive object; the refusal is
        // only logged.
        Assert.Equal(at, steps);
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.Contains("inactive", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void StopRoutineAndExceptionsEndOnlyThatRoutine()
    {
        var r = MakeRunner();
        var a = 0;
        var b = 0;
        IEnumerator Loop(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var ra = r.StartRoutine(Loop(() => a++));
        r.StartRoutine(Loop(() => b++));
        r.StartRoutine(Throws());
        // Throws fails during these steps, and both loops must carry on regardless.
        host.Step(2);
        r.StopRoutine(ra);
        host.Step(3);
        // One tick at the start and two from the steps before the stop. The other loop has its
        // first tick and all five steps, making 6.
        Assert.Equal(3, a);
        Assert.Equal(6, b);
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.Contains("boom"));
    }

    [Fact]
    public void RepeatingCallsFireAtDelayThenAtRateAndStopOnCancel()
    {
        var r = MakeRunner();
        // Rounded to 0.1 s, so that small errors from adding up thousands of frames do not matter.
        var times = new List<double>();
        host.Step();
        var start = Time.timeAsDouble;
        r.InvokeRepeating(() => times.Add(Math.Round(Time.timeAsDouble - start, 1)), 120, 900);
        // Ends at 1921 s, one second after the third call is due at 120 + 2 * 900 = 1920.
        host.AdvanceSeconds(120 + 900 * 2 + 1);
        Assert.Equal([120.0, 1020.0, 1920.0], times);
        r.CancelInvoke();
        // Longer than the 900 s interval, so a call that had survived the cancel would show up as
        // a fourth entry.
        host.AdvanceSeconds(1000);
        Assert.Equal(3, times.Count);
        Assert.False(r.IsInvoking());
    }
}
