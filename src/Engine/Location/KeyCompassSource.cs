namespace Tarnwick.Engine;

/// <summary>A heading turned with keys at a desk: Page Up turns left, Page Down right, by <see cref="StepDegrees"/> a press.</summary>
public sealed class KeyCompassSource(float heading = 0, float stepDegrees = 15) : ICompassSource
{
    public const Key TurnLeftKey = Key.PageUp;
    public const Key TurnRightKey = Key.PageDown;

    public float StepDegrees { get; } = stepDegrees;
    public float Heading { get; private set; } = DeviceCompass.Normalise(heading);

    public void Tick()
    {
        if (Input.GetKeyDown(TurnLeftKey)) Heading = DeviceCompass.Normalise(Heading - StepDegrees);
        if (Input.GetKeyDown(TurnRightKey)) Heading = DeviceCompass.Normalise(Heading + StepDegrees);
    }
}
