using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>Turns the window's polled input into engine input events, once a frame on the window thread.</summary>
internal sealed class RaylibInput
{
    static readonly (KeyboardKey native, Key key)[] keys = BuildKeys();
    static readonly (MouseButton native, PointerButton button)[] buttons =
    [
        (MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle),
        (MouseButton.Side, PointerButton.Back), (MouseButton.Back, PointerButton.Back),
        (MouseButton.Extra, PointerButton.Forward), (MouseButton.Forward, PointerButton.Forward),
    ];

    Vector2 lastPointer = new(float.NaN);
    readonly List<InputEvent> events = new(32);

    public void Poll()
    {
        events.Clear();
        var p = RL.GetMousePosition();
        if (p != lastPointer)
        {
            events.Add(InputEvent.Move(p.X, p.Y));
            lastPointer = p;
        }
        foreach (var (native, button) in buttons)
        {
            if (RL.IsMouseButtonPressed(native)) events.Add(InputEvent.Down(button));
            if (RL.IsMouseButtonReleased(native)) events.Add(InputEvent.Up(button));
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) events.Add(InputEvent.Wheel(wheel.Y, wheel.X));
        foreach (var (native, key) in keys)
        {
            if (RL.IsKeyPressed(native)) events.Add(InputEvent.Press(key));
            if (RL.IsKeyReleased(native)) events.Add(InputEvent.Release(key));
        }
        int cp;
        while ((cp = RL.GetCharPressed()) != 0)
        {
            if (cp is < 0x20 or (>= 0xD800 and <= 0xDFFF) or > 0x10FFFF) continue;
            foreach (var ch in char.ConvertFromUtf32(cp)) events.Add(InputEvent.Text(ch));
        }
        if (events.Count > 0) Input.Feed(events);
    }

    static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}
