/*
 * Holds the timed keys of one animated property and works out its value at a given time. Sample
 * clamps to the first and last key and blends between neighbours otherwise; it relies on ascending
 * key times, which UIAnimation.Play arranges.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Keys for one property of the object at <see cref="path"/> ("" = the animated object, else a child path).</summary>
[Serializable]
public sealed class UIAnimationCurve
{
    public string path = "";
    public UIAnimProperty property;
    public List<UIKeyframe> keys = new();

    internal Vector4 Sample(float t)
    {
        // A curve without keys still writes zeros when applied, so an empty alpha curve hides its
        // group.
        if (keys.Count == 0) return Vector4.Zero;
        if (t <= keys[0].time) return keys[0].value;
        for (var i = 0; i < keys.Count - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (t > b.time) continue;
            var span = b.time - a.time;
            // With keys at 1 and 3, t = 1.5 gives k = 0.25; EaseIn turns that into 0.0625, EaseOut
            // into 0.4375, and Constant holds the first value until t reaches 3.
            var k = span <= 0 ? 1f : (t - a.time) / span;
            k = a.interpolation switch
            {
                UIInterpolation.EaseInOut => k * k * (3 - 2 * k),
                UIInterpolation.EaseIn => k * k,
                UIInterpolation.EaseOut => 1 - (1 - k) * (1 - k),
                UIInterpolation.Constant => k >= 1 ? 1 : 0,
                _ => k,
            };
            return Vector4.Lerp(a.value, b.value, k);
        }
        return keys[^1].value;
    }
}
