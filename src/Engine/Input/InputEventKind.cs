namespace Tarnwick.Engine;

public enum InputEventKind { PointerMove, PointerDown, PointerUp, Scroll, KeyDown, KeyUp, Character }
