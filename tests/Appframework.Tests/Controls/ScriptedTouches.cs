using System.Numerics;

namespace Tarnwick.Appframework.Tests.Controls;

/// <summary>Fingers a test puts down and moves; each frame reports the movement since the last.</summary>
public sealed class ScriptedTouches : ITouchSource
{
    readonly List<Vector2> now = [], before = [];
    bool began;

    public static ScriptedTouches Install()
    {
        var s = new ScriptedTouches();
        Touches.Source = s;
        return s;
    }

    /// <summary>Puts fingers down at these points (replacing any).</summary>
    public void Down(params Vector2[] points)
    {
        now.Clear();
        now.AddRange(points);
        before.Clear();
        before.AddRange(points);
        began = true;
    }

    /// <summary>Moves the fingers to these points for the next frame.</summary>
    public void MoveTo(params Vector2[] points)
    {
        for (var i = 0; i < points.Length; i++) now[i] = points[i];
    }

    public void Up()
    {
        now.Clear();
        before.Clear();
    }

    public IReadOnlyList<Touch> Sample()
    {
        var touches = new Touch[now.Count];
        for (var i = 0; i < now.Count; i++)
        {
            var d = now[i] - before[i];
            var phase = began ? TouchPhase.Began : d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches[i] = new Touch(i, now[i], d, phase);
            before[i] = now[i];
        }
        began = false;
        return touches;
    }
}
