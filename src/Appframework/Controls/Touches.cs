using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The fingers every control reads. One sample per frame, so every control sees the same touches;
/// the desktop stands in for a touch screen with the mouse, and tests put in a scripted source.
/// </summary>
public static class Touches
{
    static ITouchSource source = new DesktopGestureTouches();
    static IReadOnlyList<Touch> current = [];
    static int sampledFrame = -1;

    static Touches() => Runtime.RegisterReset(() => Source = new DesktopGestureTouches());

    public static ITouchSource Source
    {
        get => source;
        set
        {
            source = value ?? throw new ArgumentNullException(nameof(value));
            sampledFrame = -1;
            current = [];
        }
    }

    /// <summary>Asked for by views that use two fingers; the desktop source always offers them.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    static IReadOnlyList<Touch> Current
    {
        get
        {
            if (sampledFrame != Time.frameCount)
            {
                sampledFrame = Time.frameCount;
                current = source.Sample();
            }
            return current;
        }
    }

    public static int touchCount => Current.Count;

    public static Touch GetTouch(int index) => Current[index];

    /// <summary>The fingers still on the glass (not ended or cancelled).</summary>
    public static int activeCount => Current.Count(t => t.phase is not (TouchPhase.Ended or TouchPhase.Canceled));
}
