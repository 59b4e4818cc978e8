/*
 * Reads the window's mouse, wheel, key and character state once per frame and passes it to the
 * engine as one ordered list of events. Poll builds the list and feeds it; PollKeys adds the key
 * part by pairing the press queue with the set of keys still held. That set and the last pointer
 * position carry over between frames, so Poll should run exactly once after each time the window
 * polls its input.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>Turns the window's polled input into engine input events, once a frame on the window thread.</summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Keys missing from this table are ignored. Several native keys may share an engine key, as
    /// both Enter keys do, but a native key listed twice would throw here.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> keys = BuildKeys().ToDictionary(k => k.Item1, k => k.Item2);
    static readonly (MouseButton native, PointerButton button)[] buttons =
    [
        (MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle),
        (MouseButton.Side, PointerButton.Back), (MouseButton.Back, PointerButton.Back),
        (MouseButton.Extra, PointerButton.Forward), (MouseButton.Forward, PointerButton.Forward),
    ];

    /// <summary>
    /// NaN compares unequal to everything, so the first Poll sends a move even when the pointer is
    /// at (0, 0).
    /// </summary>
    Vector2 lastPointer = new(float.NaN);
    readonly List<InputEvent> events = new(32);
    // keys whose press went to the engine and whose release has not yet
    readonly HashSet<KeyboardKey> held = new();
    readonly List<KeyboardKey> scratch = new();

    public void Poll()
    {
        events.Clear();
        var p = RL.GetMousePosition();
        // The move goes in ahead of the buttons, so a click in the same frame lands at the new
        // position.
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
        PollKeys();
        int cp;
        // Drains the character queue; 0 means it is empty.
        while ((cp = RL.GetCharPressed()) != 0)
        {
            // Drops control characters, and also surrogates and values past the Unicode range, for
            // which ConvertFromUtf32 would throw.
            if (cp is < 0x20 or (>= 0xD800 and <= 0xDFFF) or > 0x10FFFF) continue;
            // A code point above 0xFFFF becomes two text events: 0x1F600 arrives as 0xD83D, then
            // 0xDE00.
            foreach (var ch in char.ConvertFromUtf32(cp)) events.Add(InputEvent.Text(ch));
        }
        if (events.Count > 0) Input.Feed(events);
    }

    /// <summary>
    /// Every press in the window's key queue reaches the engine, however many came since the last
    /// frame (the engine spreads them over frames); a key pressed twice before a frame is released
    /// between, and the system's repeat while a key is held is passed on.
    /// </summary>
    void PollKeys()
    {
        int code;
        while ((code = RL.GetKeyPressed()) != 0)
        {
            var native = (KeyboardKey)code;
            if (!keys.TryGetValue(native, out var key)) continue;
            // Add returns false when the key is already held, meaning that its release was missed;
            // one is inserted so presses and releases stay paired.
            if (!held.Add(native)) events.Add(InputEvent.Release(key));
            events.Add(InputEvent.Press(key));
        }
        // Works on a copy because the loop removes from held. A key tapped between two polls is
        // already up here, so its press and release go out in the same list.
        scratch.Clear();
        scratch.AddRange(held);
        foreach (var native in scratch)
        {
            var key = keys[native];
            if (!RL.IsKeyDown(native))
            {
                events.Add(InputEvent.Release(key));
                held.Remove(native);
            }
            else if (RL.IsKeyPressedRepeat(native)) events.Add(InputEvent.Repeat(key));
        }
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
        // These loops count on both enums numbering each run without gaps: A + 25 has to be Z on
        // both sides, and F1 + 11 has to be F12.
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}
