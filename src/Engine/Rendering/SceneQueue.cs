using System.Numerics;

namespace Tarnwick.Engine.Rendering;

/// <summary>
/// What a camera sees this frame, worked out without any graphics API: renderers on the camera's
/// layers whose bounds meet its frustum, opaque ones first, then transparent ones far to near.
/// </summary>
public static class SceneQueue
{
    static readonly Material fallback = new() { name = "Fallback" };

    public static void Collect(Camera camera, List<MeshDraw> into)
    {
        into.Clear();
        var planes = GeometryUtility.CalculateFrustumPlanes(camera);
        var eye = camera.Basis.position;
        var transparent = new List<MeshDraw>();
        foreach (var r in MeshRenderer.All)
        {
            var layer = r.sceneObject.layer;
            if (layer is < 0 or >= 32 || (camera.cullingMask & (1 << layer)) == 0) continue;
            var mesh = r.Mesh;
            if (mesh is null || mesh.vertexCount == 0) continue;
            var world = r.transform.localToWorldMatrix;
            var box = mesh.bounds.Transformed(world);
            if (!GeometryUtility.TestPlanesAABB(planes, box)) continue;
            var distance = Vector3.Distance(eye, box.center);
            for (var i = 0; i < mesh.subMeshCount; i++)
            {
                if (mesh.GetSubMesh(i).indexCount == 0) continue;
                var material = r.MaterialFor(i) ?? fallback;
                var draw = new MeshDraw(mesh, i, material, world, distance);
                if (material.transparent || material.color.a < 1f) transparent.Add(draw);
                else into.Add(draw);
            }
        }
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        into.AddRange(transparent);
    }
}
