/*
 * Answers ray queries by testing each listed collider in turn, with no spatial index, so the cost
 * grows with the number of colliders. Layer filtering comes first, and the collider's own Raycast
 * then does the geometry. The overloads taking an origin and a direction build a Ray, which
 * normalises the direction, so distances are in world units.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Ray casts against the enabled colliders of active objects, in managed code (headless too).</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = -1;
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        // On a miss the hit stays at its default, with a null collider.
        hit = default;
        var found = false;
        var limit = maxDistance;
        foreach (var c in Collider.All)
        {
            if (!OnLayers(c, layerMask)) continue;
            if (c.Raycast(ray, out var h, limit) && (!found || h.distance < hit.distance))
            {
                hit = h;
                // Shrinking the limit lets later colliders reject farther hits early: after a hit
                // at 4, one at 7 is out of range. At equal distances the first collider found
                // wins.
                limit = h.distance;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in Collider.All)
            if (OnLayers(c, layerMask) && c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        // List.Sort is not stable, so hits at equal distances may come in any order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    static bool OnLayers(Collider c, int mask)
    {
        var layer = c.sceneObject.layer;
        // C# uses only the low five bits of the shift count, so without the range check layer 32
        // would be taken for layer 0.
        return layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
    }
}
