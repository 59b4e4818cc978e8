using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Scrolls a material's main texture a little every frame (water, drifting mist).</summary>
public class Ripples : Component
{
    public MeshRenderer? renderer;
    public Vector2 Speed;
    public Vector4 Offset;

    protected override void Start() => Offset = Vector4.Zero;

    protected override void Update()
    {
        Offset.X = Wrap(Offset.X + Speed.X);
        Offset.Y = Wrap(Offset.Y + Speed.Y);
        if (renderer.IsAlive() && renderer.sharedMaterial is { } material) material.SetTextureOffset("_BaseMap", new Vector2(Offset.X, Offset.Y));
    }

    // a texture repeats every unit: keep the offset small either way, so it never loses precision
    static float Wrap(float v) => v > 10f ? v - 1f : v < -10f ? v + 1f : v;
}
