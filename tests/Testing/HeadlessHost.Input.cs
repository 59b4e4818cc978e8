using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Testing;

/// <summary>Scripted input through the same queue the window host feeds.</summary>
public sealed partial class HeadlessHost
{
    /// <summary>Moves, presses and releases at a window point, stepping until the click has been seen.</summary>
    public void Click(float x, float y, PointerButton button = PointerButton.Left)
    {
        Input.Feed([InputEvent.Move(x, y), InputEvent.Down(button), InputEvent.Up(button)]);
        StepUntilInputDrained();
        Step();
    }

    public void Click(Vector2 at) => Click(at.X, at.Y);

    /// <summary>Drags from one point to another over <paramref name="frames"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        Input.Feed([InputEvent.Move(from.X, from.Y), InputEvent.Down()]);
        StepUntilInputDrained();
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Input.Feed(InputEvent.Move(p.X, p.Y));
            Step();
        }
        if (release)
        {
            Input.Feed(InputEvent.Up());
            StepUntilInputDrained();
        }
    }

    public void Scroll(float x, float y, float wheel)
    {
        Input.Feed([InputEvent.Move(x, y), InputEvent.Wheel(wheel)]);
        StepUntilInputDrained();
    }

    public void PressKey(Key key)
    {
        Input.Feed([InputEvent.Press(key), InputEvent.Release(key)]);
        StepUntilInputDrained();
        Step();
    }

    public void Type(string text)
    {
        foreach (var c in text) Input.Feed(InputEvent.Text(c));
        StepUntilInputDrained();
    }

    void StepUntilInputDrained()
    {
        do Step(); while (Input.Pending);
    }
}
