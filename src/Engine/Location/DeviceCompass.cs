namespace Tarnwick.Engine;

/// <summary>
/// The device compass: off until enabled; while on, <see cref="trueHeading"/> is the source's
/// heading in [0, 360). Off, it reads 0, as a phone's does.
/// </summary>
public static class DeviceCompass
{
    static ICompassSource source = new ScriptedCompassSource();

    static DeviceCompass()
    {
        Runtime.RegisterPreRender(Tick);
        Runtime.RegisterReset(() =>
        {
            source = new ScriptedCompassSource();
            enabled = false;
        });
    }

    public static ICompassSource Source
    {
        get => source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            source = value;
        }
    }

    public static bool enabled { get; set; }

    public static float trueHeading => enabled ? Normalise(source.Heading) : 0f;

    /// <summary>Any angle in degrees as a heading in [0, 360).</summary>
    public static float Normalise(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        var h = degrees % 360f;
        if (h < 0) h += 360f;
        return h >= 360f ? 0f : h;
    }

    static void Tick()
    {
        if (!enabled) return;
        try { source.Tick(); }
        catch (Exception e) { Log.Exception(e, "Compass source"); }
    }
}
