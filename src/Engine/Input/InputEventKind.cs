namespace Tarnwick.Engine;

public enum InputEventKind
{
    PointerMove, PointerDown, PointerUp, Scroll, KeyDown, KeyUp, Character,
    /// <summary>The system's key repeat while a key is held: counts as a press for editing and moving keys.</summary>
    KeyRepeat
}
