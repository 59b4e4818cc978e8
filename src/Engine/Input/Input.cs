using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Per-frame input state. Hosts and tests <see cref="Feed"/> events; at the start of each frame
/// the queue is applied. A button or key changes at most once per frame, so a press and a release
/// fed together show as down in one frame and up in the next — a click is never lost.
/// Positions are window pixels, origin top-left, y down.
/// </summary>
public static class Input
{
    static readonly Queue<InputEvent> queue = new();
    static readonly object gate = new();
    static readonly bool[] buttons = new bool[5], buttonsDown = new bool[5], buttonsUp = new bool[5];
    static readonly HashSet<Key> keys = new(), keysDown = new(), keysUp = new(), keysRepeated = new();
    static readonly System.Text.StringBuilder typed = new();

    public static Vector2 pointerPosition { get; private set; }
    public static Vector2 scrollDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = "";
    public static bool ctrl => keys.Contains(Key.LeftControl) || keys.Contains(Key.RightControl);
    public static bool shift => keys.Contains(Key.LeftShift) || keys.Contains(Key.RightShift);
    public static bool anyPointerActivity { get; private set; }

    public static bool GetButton(PointerButton b) => buttons[(int)b];
    public static bool GetButtonDown(PointerButton b) => buttonsDown[(int)b];
    public static bool GetButtonUp(PointerButton b) => buttonsUp[(int)b];
    public static bool GetKey(Key k) => keys.Contains(k);
    public static bool GetKeyDown(Key k) => keysDown.Contains(k);
    public static bool GetKeyUp(Key k) => keysUp.Contains(k);
    /// <summary>Pressed this frame, or repeated by the system while held: for keys that edit or move.</summary>
    public static bool GetKeyDownOrRepeat(Key k) => keysDown.Contains(k) || keysRepeated.Contains(k);

    /// <summary>Queues an event for the next frame; safe from any thread.</summary>
    public static void Feed(InputEvent e)
    {
        lock (gate) queue.Enqueue(e);
    }

    public static void Feed(IEnumerable<InputEvent> events)
    {
        lock (gate) foreach (var e in events) queue.Enqueue(e);
    }

    internal static void BeginFrame()
    {
        Array.Clear(buttonsDown);
        Array.Clear(buttonsUp);
        keysDown.Clear();
        keysUp.Clear();
        keysRepeated.Clear();
        typed.Clear();
        var scroll = Vector2.Zero;
        var activity = false;
        Span<bool> buttonChanged = stackalloc bool[5];
        var keyChanged = new HashSet<Key>();
        lock (gate)
        {
            while (queue.Count > 0)
            {
                var e = queue.Peek();
                switch (e.Kind)
                {
                    case InputEventKind.PointerMove:
                        // a move after a press/release this frame waits, so the press happens where it was aimed
                        if (buttonChanged.Contains(true)) goto done;
                        pointerPosition = e.Position;
                        activity = true;
                        break;
                    case InputEventKind.PointerDown:
                    case InputEventKind.PointerUp:
                        var bi = (int)e.Button;
                        if (buttonChanged[bi]) goto done;
                        buttonChanged[bi] = true;
                        var down = e.Kind == InputEventKind.PointerDown;
                        if (buttons[bi] != down)
                        {
                            buttons[bi] = down;
                            (down ? buttonsDown : buttonsUp)[bi] = true;
                        }
                        activity = true;
                        break;
                    case InputEventKind.Scroll:
                        scroll += e.Scroll;
                        activity = true;
                        break;
                    case InputEventKind.KeyDown:
                    case InputEventKind.KeyUp:
                        if (!keyChanged.Add(e.Key)) goto done;
                        if (e.Kind == InputEventKind.KeyDown)
                        {
                            if (keys.Add(e.Key)) keysDown.Add(e.Key);
                        }
                        else if (keys.Remove(e.Key)) keysUp.Add(e.Key);
                        break;
                    case InputEventKind.KeyRepeat:
                        // one step per frame, like presses, so none is lost
                        if (!keyChanged.Add(e.Key)) goto done;
                        if (keys.Contains(e.Key)) keysRepeated.Add(e.Key);
                        break;
                    case InputEventKind.Character:
                        typed.Append(e.Character);
                        break;
                }
                queue.Dequeue();
            }
        done:;
        }
        scrollDelta = scroll;
        inputString = typed.ToString();
        anyPointerActivity = activity;
    }

    /// <summary>True while events wait to be applied (tests step until input is drained).</summary>
    public static bool Pending
    {
        get { lock (gate) return queue.Count > 0; }
    }

    internal static void Reset()
    {
        lock (gate) queue.Clear();
        Array.Clear(buttons);
        keys.Clear();
        BeginFrame();
        pointerPosition = Vector2.Zero;
    }
}
