/*
 * Checks Physics.Raycast and RaycastAll against box, sphere, plane and mesh colliders, with
 * distances and normals worked out by hand. Each test places its objects on a new HeadlessHost and
 * fires rays, mostly from the origin along -Z, so a hit distance can be read off the object's
 * position and half its size. Between them the tests fix which side of a surface counts, how
 * parent and own transforms apply, and which objects a ray passes by.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Scene3D;

[Collection("Engine")]
public sealed class RaycastTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The collider keeps its default edge length of 1, so scale is the box's size in world units.
    /// Boxes have no parent, which makes the local position the world position.
    /// </summary>
    static SceneObject Box(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var o = new SceneObject("Box");
        o.AddComponent<BoxCollider>();
        o.transform.localPosition = pos;
        o.transform.localEulerAngles = euler;
        o.transform.localScale = scale;
        return o;
    }

    [Fact]
    public void Scaled_box_is_hit_on_its_scaled_face()
    {
        Box(new Vector3(0, 0, -10), Vector3.Zero, new Vector3(1, 1, 4));
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out var hit));
        // The centre is 10 away and the scaled depth is 4, so the near face lies at 10 - 2 = 8.
        Assert.Equal(8f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, -8), hit.point);
        Assert.Equal(Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void Rotated_box_reports_a_rotated_normal_and_misses_past_its_corner()
    {
        // a 2×2 box turned 45° about Y: its corner points at the ray origin, sqrt(2) from the centre
        Box(new Vector3(0, 0, -10), new Vector3(0, 45, 0), new Vector3(2, 2, 2));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, 0, 0), -Vector3.UnitZ), out var hit));
        // The near corner is at 10 - 1.414 = 8.586, and the face recedes by as much as the ray
        // moves sideways: 0.5 more gives 9.086. At X 1.5 the ray passes the side corner at 1.414.
        Assert.Equal(10f - MathF.Sqrt(2f) + 0.5f, hit.distance, 3);
        Assert.Equal(0.7071f, hit.normal.X, 3);
        Assert.Equal(0.7071f, hit.normal.Z, 3);
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), -Vector3.UnitZ), out _));
    }

    [Fact]
    public void Parent_rotation_and_scale_apply_to_children()
    {
        var parent = new SceneObject("Parent");
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child", parent.transform);
        child.AddComponent<BoxCollider>();
        child.transform.localPosition = new Vector3(0, 0, -5); // -Z turned 90° about Y is -X, times 2
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitX), out var hit));
        // The child's centre is at X -10 and the parent's scale makes the box 2 wide, so its near
        // face is 1 closer.
        Assert.Equal(9f, hit.distance, 3);
        Assert.Same(child, hit.sceneObject);
    }

    [Fact]
    public void Sphere_stays_round_under_uneven_scale()
    {
        var o = new SceneObject("Ball");
        o.AddComponent<SphereCollider>();
        o.transform.localPosition = new Vector3(0, 0, -10);
        o.transform.localScale = new Vector3(1, 3, 1);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out var hit));
        Assert.Equal(8.5f, hit.distance, 3); // radius 0.5 × 3
        Assert.Equal(Vector3.UnitZ, hit.normal);
        // The largest scale axis sets the radius in all directions, 1.5 here, so a ray at X 2
        // passes by.
        Assert.False(Physics.Raycast(new Ray(new Vector3(2, 0, 0), -Vector3.UnitZ), out _));
    }

    [Theory]
    [InlineData(5f, -1f, true)]   // from above, looking down: hit
    [InlineData(-5f, 1f, false)]  // from below: the back face is not hit
    [InlineData(5f, 1f, false)]   // looking away
    public void Plane_is_hit_from_its_upper_side(float y, float dirY, bool expected)
    {
        var floor = new SceneObject("Floor");
        floor.AddComponent<PlaneCollider>();
        floor.transform.localPosition = new Vector3(0, 1, 0);
        Assert.Equal(expected, Physics.Raycast(new Ray(new Vector3(1, y, 1), new Vector3(0, dirY, 0)), out var hit));
        // Point and normal are compared only for the row that hits.
        if (expected)
        {
            Assert.Equal(new Vector3(1, 1, 1), hit.point);
            Assert.Equal(Vector3.UnitY, hit.normal);
        }
    }

    [Fact]
    public void Tilted_plane_limits_to_its_size_and_double_sided_is_hit_from_below()
    {
        var wall = new SceneObject("Wall");
        // A size of 2 reaches 1 to each side of the centre, so the ray at 0.5 hits and the one at
        // 1.5 misses.
        var pc = wall.AddComponent<PlaneCollider>(p => p.size = new Vector2(2, 2));
        wall.transform.localEulerAngles = new Vector3(90, 0, 0); // +Y turned to face +Z
        wall.transform.localPosition = new Vector3(0, 0, -3);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, 0.5f, 0), -Vector3.UnitZ), out var hit));
        Assert.Equal(3f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.Z, 3);
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), -Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -6), Vector3.UnitZ), out _));
        // Changed on a live collider, so the next raycast must see it. The reported normal then
        // faces the ray's origin, here -Z.
        pc.doubleSided = true;
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -6), Vector3.UnitZ), out hit));
        Assert.Equal(-1f, hit.normal.Z, 3);
    }

    [Fact]
    public void Nearest_hit_wins_and_raycast_all_sorts_by_distance()
    {
        // The far box is created first, so nearest-first results cannot come from creation order.
        Box(new Vector3(0, 0, -20), Vector3.Zero, Vector3.One).name = "Far";
        Box(new Vector3(0, 0, -5), Vector3.Zero, Vector3.One).name = "Near";
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.sceneObject.name);
        Assert.Equal(["Near", "Far"], Physics.RaycastAll(ray).Select(h => h.sceneObject.name));
        // The near faces lie at 4.5 and 19.5: a limit of 4 reaches neither box, and a limit of 10
        // only the first.
        Assert.False(Physics.Raycast(ray, out _, maxDistance: 4f));
        Assert.Single(Physics.RaycastAll(ray, 10f));
    }

    [Fact]
    public void Inactive_disabled_and_ignored_layers_are_not_hit()
    {
        var a = Box(new Vector3(0, 0, -5), Vector3.Zero, Vector3.One);
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);
        a.SetActive(false);
        Assert.False(Physics.Raycast(ray));
        // Each state is undone before the next is tried, so a miss has a single possible cause.
        a.SetActive(true);
        a.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(Physics.Raycast(ray));
        a.GetComponent<BoxCollider>()!.enabled = true;
        a.layer = Physics.IgnoreRaycastLayer;
        Assert.False(Physics.Raycast(ray));
        // AllLayers includes the layer that the default mask leaves out. The same mask is used
        // after the destroy, so that miss is due to the object being gone.
        Assert.True(Physics.Raycast(ray, out _, layerMask: Physics.AllLayers));
        SceneObject.DestroyImmediate(a);
        Assert.False(Physics.Raycast(ray, out _, layerMask: Physics.AllLayers));
    }

    [Fact]
    public void Ray_starting_inside_a_box_or_sphere_does_not_hit_it()
    {
        // The box reaches 2 from the origin and the sphere 3, so the ray starts inside both and
        // leaves through their far sides, which must not count.
        Box(Vector3.Zero, Vector3.Zero, new Vector3(4, 4, 4));
        var s = new SceneObject("S");
        s.AddComponent<SphereCollider>(c => c.radius = 3);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
    }

    [Fact]
    public void Mesh_collider_hits_front_triangles_with_texture_coordinates()
    {
        var q = SceneObject.CreatePrimitive(PrimitiveType.Quad);
        q.transform.localPosition = new Vector3(0, 0, -2);
        q.transform.localScale = new Vector3(4, 4, 1);
        Assert.True(Physics.Raycast(new Ray(new Vector3(1, 1, 0), -Vector3.UnitZ), out var hit));
        Assert.Equal(2f, hit.distance, 4);
        Assert.True(hit.triangleIndex >= 0);
        // The quad is 4 wide around the origin, so X 1 gives u = 0.5 + 1/4 = 0.75 and Y 1 gives v
        // = 0.5 - 1/4 = 0.25.
        Assert.Equal(0.75f, hit.textureCoord.X, 3);
        Assert.Equal(0.25f, hit.textureCoord.Y, 3); // v runs down from the top edge
        // Fired from behind the quad, so it meets only back faces.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1, 1, -4), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Zero_direction_or_zero_scale_never_hits()
    {
        Box(new Vector3(0, 0, -5), Vector3.Zero, Vector3.One);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
        // This box lies right on the upward ray, but has shrunk to a point. The first box, at Z
        // -5, is out of that ray's way.
        Box(new Vector3(0, 5, 0), Vector3.Zero, Vector3.Zero);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitY), out _));
    }
}
