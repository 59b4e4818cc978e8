using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A value at a time; the interpolation shapes the way to the next key.</summary>
[Serializable]
public sealed class UIKeyframe
{
    public float time;
    /// <summary>Position uses x, y; scale x, y, z; alpha x; colour r, g, b, a.</summary>
    public Vector4 value;
    public UIInterpolation interpolation;

    public UIKeyframe() { }

    public UIKeyframe(float time, Vector4 value, UIInterpolation interpolation = UIInterpolation.Linear)
    {
        this.time = time;
        this.value = value;
        this.interpolation = interpolation;
    }
}
