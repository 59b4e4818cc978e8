using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// The compass of the simulated device: the AR camera's heading in the world plus the world's north
/// offset, in degrees clockwise from north, as a phone's compass reads when held upright. Install it
/// as <see cref="DeviceCompass.Source"/> while the simulated session runs.
/// </summary>
public sealed class SimCompass(SimArPlatform platform) : ICompassSource
{
    public float Heading
    {
        get
        {
            var f = platform.cameraPose.forward;
            var flat = new Vector2(f.X, -f.Z);
            // Looking straight down, the top of the screen points the way the phone faces.
            if (flat.LengthSquared() < 1e-8f) flat = new Vector2(platform.cameraPose.up.X, -platform.cameraPose.up.Z);
            // Clockwise from world -Z, seen from above.
            var deg = MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI + platform.world.northOffsetDegrees;
            return DeviceCompass.Normalise(deg);
        }
    }

    public void Tick() { }
}
