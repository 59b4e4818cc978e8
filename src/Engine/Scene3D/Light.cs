using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A directional light shining along its object's forward axis; lit materials use the brightest enabled one.</summary>
public sealed class Light : Component
{
    static readonly List<Light> enabledLights = new();

    static Light() => Runtime.RegisterReset(enabledLights.Clear);

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    public static IReadOnlyList<Light> All => enabledLights;

    /// <summary>Unit vector the light travels along, in world space.</summary>
    public Vector3 direction
    {
        get
        {
            var d = Vector3.TransformNormal(-Vector3.UnitZ, transform.localToWorldMatrix);
            return d.LengthSquared() > 0 ? Vector3.Normalize(d) : -Vector3.UnitY;
        }
    }

    /// <summary>The directional light lit materials use, or null for ambient only.</summary>
    public static Light? Main
    {
        get
        {
            Light? best = null;
            foreach (var l in enabledLights)
                if (l.type == LightType.Directional && (best is null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    protected internal override void OnEnable() => enabledLights.Add(this);
    protected internal override void OnDisable() => enabledLights.Remove(this);
}
