using System.Collections;

namespace Tarnwick.Engine;

/// <summary>
/// A running iterator started on a component. Each step resumes it until its next yield:
/// <c>null</c> (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, any <see cref="IRoutineWait"/> (web requests, other routines,
/// <see cref="WaitUntil"/>), or a nested <see cref="IEnumerator"/> run in place. It ends when the
/// iterator ends, throws (logged), is stopped, or its component is disabled or destroyed.
/// A routine is itself an <see cref="IRoutineWait"/>, so another routine can wait for it.
/// </summary>
public sealed class Routine : IRoutineWait
{
    enum Wait : byte { Frame, GameTime, RealTime, EndOfFrame, Condition }

    readonly Stack<IEnumerator>? nested;
    IEnumerator top;
    Wait wait;
    double until;
    int frameYielded;
    IRoutineWait? condition;

    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;
    internal bool WaitsForEndOfFrame => wait == Wait.EndOfFrame && !IsDone;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
        nested = new Stack<IEnumerator>(0);
    }

    Routine(Component owner)
    {
        Owner = owner;
        top = Array.Empty<object>().GetEnumerator();
        IsDone = true;
    }

    internal static Routine Finished(Component owner) => new(owner);

    /// <summary>Ends the routine from outside; the iterators are disposed so their finally blocks run.</summary>
    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        condition = null;
        DisposeIterators();
    }

    void DisposeIterators()
    {
        try
        {
            (top as IDisposable)?.Dispose();
            while (nested is { Count: > 0 }) (nested.Pop() as IDisposable)?.Dispose();
        }
        catch (Exception e) { Log.Exception(e, $"Ending routine on {Owner}"); }
    }

    /// <summary>True when the current wait is over in the normal (after Update) phase.</summary>
    internal bool Ready(int frame)
    {
        switch (wait)
        {
            case Wait.Frame: return frame > frameYielded;
            case Wait.GameTime: return Time.timeAsDouble >= until;
            case Wait.RealTime: return Time.realtimeSinceStartupAsDouble >= until;
            case Wait.Condition:
                if (frame <= frameYielded && condition is not Routine) return false;
                return !condition!.KeepWaiting;
            default: return false;
        }
    }

    /// <summary>Seconds until this routine needs a frame: 0 for a wait checked every frame, infinity while it waits on another routine.</summary>
    internal double SecondsUntilDue() => IsDone ? double.PositiveInfinity : wait switch
    {
        Wait.GameTime => Time.timeScale > 0 ? Math.Max(0, (until - Time.timeAsDouble) / Time.timeScale) : double.PositiveInfinity,
        Wait.RealTime => Math.Max(0, until - Time.realtimeSinceStartupAsDouble),
        Wait.Condition when condition is Routine => double.PositiveInfinity,
        _ => 0,
    };

    internal bool ReadyAtEndOfFrame(int frame) => wait == Wait.EndOfFrame && frame >= frameYielded;

    /// <summary>Resumes the iterator until it yields a wait that is not yet over, or ends.</summary>
    internal void Advance(bool inEndOfFramePhase)
    {
        while (!IsDone)
        {
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine on {Owner}");
                DisposeIterators();
                Finish();
                return;
            }
            if (!more)
            {
                if (nested!.Count == 0) { Finish(); return; }
                top = nested.Pop();
                continue;
            }
            var frame = Time.frameCount;
            switch (top.Current)
            {
                case null:
                    wait = Wait.Frame;
                    frameYielded = frame;
                    return;
                case WaitForSeconds s:
                    wait = Wait.GameTime;
                    until = Time.timeAsDouble + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    wait = Wait.RealTime;
                    until = Time.realtimeSinceStartupAsDouble + s.Seconds;
                    return;
                case WaitForEndOfFrame:
                    wait = Wait.EndOfFrame;
                    frameYielded = inEndOfFramePhase ? frame + 1 : frame;
                    return;
                case IRoutineWait w:
                    if (ReferenceEquals(w, this)) { Log.Error($"Routine on {Owner} waited on itself."); Finish(); return; }
                    wait = Wait.Condition;
                    condition = w;
                    frameYielded = frame;
                    return;
                case IEnumerator inner:
                    nested!.Push(top);
                    top = inner;
                    continue;
                default:
                    wait = Wait.Frame;
                    frameYielded = frame;
                    return;
            }
        }
    }

    void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        condition = null;
        Owner.RoutineEnded(this);
    }
}

/// <summary>Steps every live routine once per frame, in the order they were started.</summary>
internal sealed class RoutineRunner
{
    readonly List<Routine> live = new();

    public int Count => live.Count;

    public void Start(Routine r)
    {
        r.Advance(inEndOfFramePhase: false);
        if (!r.IsDone) live.Add(r);
    }

    public void RunFrame()
    {
        var frame = Time.frameCount;
        var n = live.Count;
        var anyDone = false;
        for (var i = 0; i < n; i++)
        {
            var r = live[i];
            if (!r.IsDone && r.Ready(frame)) r.Advance(false);
            anyDone |= r.IsDone;
        }
        if (anyDone) live.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Seconds until some routine needs a frame (0: one does every frame).</summary>
    public double SecondsUntilDue()
    {
        var soonest = double.PositiveInfinity;
        foreach (var r in live)
        {
            soonest = Math.Min(soonest, r.SecondsUntilDue());
            if (soonest <= 0) return 0;
        }
        return soonest;
    }

    public void RunEndOfFrame()
    {
        var frame = Time.frameCount;
        var n = live.Count;
        var anyDone = false;
        for (var i = 0; i < n; i++)
        {
            var r = live[i];
            if (r.WaitsForEndOfFrame && r.ReadyAtEndOfFrame(frame)) r.Advance(true);
            anyDone |= r.IsDone;
        }
        if (anyDone) live.RemoveAll(static r => r.IsDone);
    }

    public void Clear()
    {
        foreach (var r in live) r.Stop();
        live.Clear();
    }
}
