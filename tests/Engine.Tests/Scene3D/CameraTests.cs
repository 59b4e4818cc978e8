/*
 * Checks how a Camera converts between screen and world, builds its projection, takes its place in
 * the draw order and selects what SceneQueue draws. Tests that depend on pixels set the Screen
 * size first, because the expected numbers follow from it, and most then place a camera with
 * MakeCamera. The camera looks along -Z when unturned, so points in front of it have negative Z.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Rendering;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Scene3D;

[Collection("Engine")]
public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one runs on its own host.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The position is set before LookAt because the direction to the target depends on where the
    /// camera stands. The tag makes it the one Camera.main prefers.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 lookAt, Transform? parent = null)
    {
        var o = new SceneObject("Cam", parent) { tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        o.transform.position = position;
        o.transform.LookAt(lookAt);
        return cam;
    }

    [Fact]
    public void Ray_through_the_screen_centre_hits_what_the_camera_looks_at()
    {
        Screen.SetSize(540, 960);
        var cam = MakeCamera(new Vector3(0, 3, 10), new Vector3(0, 3, 0));
        var target = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        target.transform.localPosition = new Vector3(0, 3, 0);
        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.Equal(-1f, ray.direction.Z, 4);
        // Rays start on the near plane, not at the camera itself.
        Assert.Equal(10f - cam.nearClipPlane, ray.origin.Z, 4);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(target, hit.sceneObject);
        Assert.Same(cam, Camera.main);
    }

    [Fact]
    public void World_and_screen_points_round_trip_with_top_left_origin()
    {
        Screen.SetSize(800, 600);
        var cam = MakeCamera(Vector3.Zero, -Vector3.UnitZ);
        var p = new Vector3(1, 1, -5);
        var s = cam.WorldToScreenPoint(p);
        // Screen Y grows downwards, so a point above the centre gets a Y below 300.
        Assert.True(s.X > 400 && s.Y < 300, $"up-right of centre should be right and above on screen: {s}");
        // Z carries the depth along the view, and ScreenToWorldPoint needs it to find the way
        // back.
        Assert.Equal(5f, s.Z, 4);
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.Equal(p.Z, back.Z, 3);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // The cross product of two parallel unit vectors has length zero. The normalized point
        // serves as a direction only because the camera stands at the origin.
        Assert.Equal(0f, Vector3.Cross(ray.direction, Vector3.Normalize(p)).Length(), 3);
    }

    [Fact]
    public void Camera_under_a_turned_parent_looks_where_its_world_matrix_points()
    {
        Screen.SetSize(400, 400);
        var rig = new SceneObject("Rig");
        rig.transform.localEulerAngles = new Vector3(0, 90, 0);
        // The camera's own rotation stays untouched, so a turn seen in the ray comes from the
        // parent.
        var o = new SceneObject("Cam", rig.transform);
        var cam = o.AddComponent<Camera>();
        var ray = cam.ScreenPointToRay(new Vector2(200, 200));
        Assert.Equal(-1f, ray.direction.X, 4); // -Z turned 90° about Y
        Assert.Equal(-1f, cam.Basis.forward.X, 4);
    }

    [Fact]
    public void Projection_puts_near_and_far_planes_at_clip_depth_minus_one_and_one()
    {
        Screen.SetSize(400, 300);
        var cam = MakeCamera(Vector3.Zero, -Vector3.UnitZ);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 50f;
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first.
        // Depth after division by W runs from -1 to 1, unlike the 0 to 1 of the library's own
        // perspective matrices.
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        var near = Vector4.Transform(new Vector4(0, 0, -0.5f, 1), vp);
        var far = Vector4.Transform(new Vector4(0, 0, -50f, 1), vp);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void Orthographic_rays_are_parallel_and_spread_over_the_view_size()
    {
        Screen.SetSize(200, 100);
        var cam = MakeCamera(new Vector3(0, 0, 10), Vector3.Zero);
        cam.orthographic = true;
        cam.orthographicSize = 5;
        var a = cam.ScreenPointToRay(new Vector2(0, 50));
        var b = cam.ScreenPointToRay(new Vector2(200, 50));
        Assert.Equal(a.direction, b.direction);
        // orthographicSize is half the view height: 5 gives a height of 10, and the 2:1 screen a
        // width of 20, the distance between the rays at both edges.
        Assert.Equal(20f, Vector3.Distance(a.origin, b.origin), 3);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_main_prefers_the_tagged_one()
    {
        // The camera with the higher depth is created first, so the expected order cannot come
        // from creation order.
        var second = new SceneObject("B").AddComponent<Camera>(c => c.depth = 5);
        var first = new SceneObject("A").AddComponent<Camera>(c => c.depth = -1);
        Assert.Equal([first, second], Camera.allCameras);
        // Without a tagged camera, main is the one drawn first. A tag outranks that only while its
        // camera is enabled.
        Assert.Same(first, Camera.main);
        second.sceneObject.tag = Camera.MainCameraTag;
        Assert.Same(second, Camera.main);
        second.enabled = false;
        Assert.Same(first, Camera.main);
    }

    [Fact]
    public void Scene_queue_culls_outside_the_frustum_and_other_layers_and_draws_transparent_last()
    {
        Screen.SetSize(400, 400);
        var cam = MakeCamera(new Vector3(0, 0, 10), Vector3.Zero);
        var glass = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        glass.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { transparent = true };
        var solid = SceneObject.CreatePrimitive(PrimitiveType.Sphere);
        var behind = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        behind.transform.localPosition = new Vector3(0, 0, 20);
        var hidden = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        hidden.layer = 3;
        // Clears bit 3 and keeps the others. The hidden cube stands in full view, so only its
        // layer can exclude it.
        cam.cullingMask = ~(1 << 3);
        var draws = new List<MeshDraw>();
        SceneQueue.Collect(cam, draws);
        // Glass was created before the sphere, so its last place comes from transparency. The cube
        // at Z 20 lies behind the camera, which looks from Z 10 towards the origin.
        Assert.Equal([solid.GetComponent<MeshFilter>()!.sharedMesh!, glass.GetComponent<MeshFilter>()!.sharedMesh!], draws.Select(d => d.Mesh));
    }
}
