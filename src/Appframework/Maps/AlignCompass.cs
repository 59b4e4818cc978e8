using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Turns its object with the device compass, easing along the shorter way round.</summary>
public class AlignCompass : Component
{
    public float LerpSpeed = 0.02f;
    /// <summary>A heading offset for trying the turn on a desktop; a device with a compass forces it to 0.</summary>
    public float fake;

    /// <summary>The yaw currently shown, in degrees.</summary>
    [NonSerialized] public float Yaw;

    protected override void Start()
    {
        DeviceCompass.enabled = true;
        // a real compass gives the heading; the offset is only for a scripted one
        if (DeviceCompass.Source is not ScriptedCompassSource) fake = 0;
        Yaw = DeviceCompass.Normalise(transform.localEulerAngles.Y);
    }

    protected override void Update()
    {
        var target = DeviceCompass.Normalise(DeviceCompass.trueHeading + fake);
        var delta = DeviceCompass.Normalise(target - Yaw);
        if (delta > 180) delta -= 360;
        Yaw = DeviceCompass.Normalise(Yaw + delta * Math.Clamp(LerpSpeed, 0f, 1f));
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, Yaw, e.Z);
    }
}
