namespace Tarnwick.Engine;

/// <summary>
/// A heading set from code: at once with <see cref="Set"/>, or turned to a heading over some
/// seconds of the engine clock, the shorter way round. Tests use it; a camera pose can feed it.
/// </summary>
public sealed class ScriptedCompassSource(float heading = 0) : ICompassSource
{
    float from = DeviceCompass.Normalise(heading), to = DeviceCompass.Normalise(heading);
    double turnStart, turnSeconds;

    public float Heading { get; private set; } = DeviceCompass.Normalise(heading);

    public void Set(float heading)
    {
        Heading = from = to = DeviceCompass.Normalise(heading);
        turnSeconds = 0;
    }

    /// <summary>Turns from the current heading to <paramref name="heading"/> over <paramref name="seconds"/>.</summary>
    public void TurnTo(float heading, double seconds)
    {
        if (!(seconds > 0))
        {
            Set(heading);
            return;
        }
        from = Heading;
        to = DeviceCompass.Normalise(heading);
        turnStart = Time.realtimeSinceStartupAsDouble;
        turnSeconds = seconds;
    }

    public void Tick()
    {
        if (turnSeconds <= 0) return;
        var f = Math.Clamp((Time.realtimeSinceStartupAsDouble - turnStart) / turnSeconds, 0, 1);
        var delta = ((to - from) % 360f + 540f) % 360f - 180f;
        Heading = DeviceCompass.Normalise(from + delta * (float)f);
        if (f >= 1)
        {
            Heading = to;
            turnSeconds = 0;
        }
    }
}
