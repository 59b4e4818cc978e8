namespace Tarnwick.Engine;

/// <summary>A named set of curves; plays once or loops.</summary>
[Serializable]
public sealed class UIAnimationClip
{
    public string name = "";
    public bool loop;
    public List<UIAnimationCurve> curves = new();

    public float length
    {
        get
        {
            var l = 0f;
            foreach (var c in curves)
                foreach (var k in c.keys) l = MathF.Max(l, k.time);
            return l;
        }
    }
}
