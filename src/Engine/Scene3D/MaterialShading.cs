namespace Tarnwick.Engine;

public enum MaterialShading
{
    /// <summary>Colour × texture, no lighting.</summary>
    Unlit,
    /// <summary>Ambient plus one directional light, diffuse only.</summary>
    Lit,
}
