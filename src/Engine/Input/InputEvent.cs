/*
 * Describes one input as an immutable value; Kind tells Input.BeginFrame which other fields to
 * read, and each factory sets just those.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>One input happening, as the window host or a test reports it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, PointerButton Button = default, Key Key = default, char Character = default, Vector2 Scroll = default)
{
    public static InputEvent Move(float x, float y) => new(InputEventKind.PointerMove, new Vector2(x, y));
    /// <summary>
    /// Carries no position: the press lands wherever the last applied Move left the pointer.
    /// </summary>
    public static InputEvent Down(PointerButton b = PointerButton.Left) => new(InputEventKind.PointerDown, Button: b);
    public static InputEvent Up(PointerButton b = PointerButton.Left) => new(InputEventKind.PointerUp, Button: b);
    /// <summary>
    /// Vertical comes first but lands in Y: Wheel(1) gives Scroll (0, 1).
    /// </summary>
    public static InputEvent Wheel(float dy, float dx = 0) => new(InputEventKind.Scroll, Scroll: new Vector2(dx, dy));
    public static InputEvent Press(Key k) => new(InputEventKind.KeyDown, Key: k);
    public static InputEvent Release(Key k) => new(InputEventKind.KeyUp, Key: k);
    /// <summary>
    /// Input ignores a repeat unless the key is already held.
    /// </summary>
    public static InputEvent Repeat(Key k) => new(InputEventKind.KeyRepeat, Key: k);
    public static InputEvent Text(char c) => new(InputEventKind.Character, Character: c);
}
