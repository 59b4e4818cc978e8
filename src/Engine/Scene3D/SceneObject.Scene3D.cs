/*
 * Builds a ready-to-draw object for a built-in shape, named after it. Each call makes its own
 * material, so recolouring one object leaves the others alone.
 */
namespace Tarnwick.Engine;

public sealed partial class SceneObject
{
    /// <summary>A new object with a built-in mesh, a lit white material and the matching collider.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, Transform? parent = null)
    {
        var o = new SceneObject(type.ToString(), parent);
        var mesh = MeshPrimitives.Create(type);
        o.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material { name = "Default" });
        switch (type)
        {
            case PrimitiveType.Cube: o.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: o.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Plane: o.AddComponent<PlaneCollider>(); break;
            // Quad lands here, as would any shape added without its own case, and collides against
            // the very mesh it draws.
            default: o.AddComponent<MeshCollider>(c => c.sharedMesh = mesh); break;
        }
        return o;
    }
}
