using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// The compass of the simulated device: the AR camera's heading in the world plus the world's north
/// offset, in degrees clockwise from north, as a phone's compass reads when held upright.
/// </summary>
public sealed class SimCompass(SimArPlatform platform) : ICompassReading
{
    public bool enabled { get; set; } = true;

    public float trueHeading
    {
        get
        {
            var f = platform.cameraPose.forward;
            var flat = new Vector2(f.X, -f.Z);
            if (flat.LengthSquared() < 1e-8f) flat = new Vector2(platform.cameraPose.up.X, -platform.cameraPose.up.Z);
            // Clockwise from world -Z, seen from above.
            var deg = MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI + platform.world.northOffsetDegrees;
            return ((deg % 360f) + 360f) % 360f;
        }
    }

    public float magneticHeading => trueHeading;
}
