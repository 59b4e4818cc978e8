/*
 * Lays out a furnished room in metres, Y up with the floor centred on the origin, and saves it as
 * a GLB. WriteGlb makes the flat surfaces through Quad, which builds a rectangle in its local XZ
 * plane and uses Facing to turn its normal into the room; the table legs come from GlbMeshes.Box.
 * PosterLayouts supplies the position, size and picture of each poster. OrbImageFinder also calls
 * Facing, so a change to its axes alters the poses of sighted pictures as well as the room.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Tarnwick.Engine;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Tarnwick.ArSim;

/// <summary>
/// The demo world: a 6 m × 5 m room with a table and two posters, written as a GLB whose node names
/// <see cref="SimWorld.FromModel"/> reads back. The posters are the demo's image targets.
/// </summary>
public static class DemoRoom
{
    public const string WindowPoster = "abbey-window";
    public const string MapPoster = "mill-map";

    /// <summary>A poster of the room: name, where it hangs, printed size and picture size in pixels.</summary>
    public sealed record PosterLayout(string name, Vector3 centre, Vector3 normal, Vector2 size, int pixelsWide, int seed, (byte, byte, byte)[] palette)
    {
        /// <summary>
        /// Follows the printed proportions so that pixels stay square: 384 wide on 0.6 m × 0.8 m
        /// gives 512 high, and 448 wide on 0.8 m × 0.6 m gives 336.
        /// </summary>
        public int pixelsHigh => (int)MathF.Round(pixelsWide * size.Y / size.X);
        public byte[] Rgba() => SimPictures.Poster(pixelsWide, pixelsHigh, seed, palette);
    }

    /// <summary>
    /// Each centre lies 1 cm in front of its wall, z = -2.49 against -2.5 and x = -2.99 against -3,
    /// so that poster and wall do not share a plane.
    /// </summary>
    public static readonly PosterLayout[] PosterLayouts =
    [
        new(WindowPoster, new Vector3(-1.2f, 1.45f, -2.49f), Vector3.UnitZ, new Vector2(0.6f, 0.8f), 384, 11,
            [(150, 40, 40), (30, 60, 130), (210, 170, 40), (20, 20, 20), (90, 140, 80)]),
        new(MapPoster, new Vector3(-2.99f, 1.4f, 0.4f), Vector3.UnitX, new Vector2(0.8f, 0.6f), 448, 23,
            [(40, 90, 60), (120, 80, 40), (30, 30, 30), (200, 200, 120), (70, 110, 170)]),
    ];

    /// <summary>Rotation whose up is <paramref name="normal"/> and whose forward is <paramref name="top"/>.</summary>
    public static Quaternion Facing(Vector3 normal, Vector3 top)
    {
        var y = Vector3.Normalize(normal);
        // Removes the part of top that runs along the normal, then negates it because forward is
        // -Z. top must not be zero or parallel to the normal, or nothing is left to normalise.
        var z = -Vector3.Normalize(top - y * Vector3.Dot(top, y));
        var x = Vector3.Cross(y, z);
        // System.Numerics multiplies row vectors, so the rows are the turned axes. For normal +Z
        // and top +Y they are x = (1, 0, 0), y = (0, 0, 1) and z = (0, -1, 0).
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Writes the room as a GLB file.</summary>
    public static void WriteGlb(string path)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Room");
        var root = scene.CreateNode("ArRoom");
        var floor = Colour(model, "Floor", new Vector4(0.62f, 0.55f, 0.45f, 1));
        var wall = Colour(model, "Wall", new Vector4(0.85f, 0.83f, 0.78f, 1));
        var wood = Colour(model, "Wood", new Vector4(0.45f, 0.3f, 0.18f, 1));
        Quad(model, root, "Surface_Floor", floor, Vector3.Zero, Vector3.UnitY, -Vector3.UnitZ, new Vector2(6f, 5f));
        // Walls are 2.6 m high and centred at 1.3 m, so they run from the floor at 0 to the
        // ceiling at 2.6.
        Quad(model, root, "Surface_WallNorth", wall, new Vector3(0, 1.3f, -2.5f), Vector3.UnitZ, Vector3.UnitY, new Vector2(6f, 2.6f));
        Quad(model, root, "Surface_WallSouth", wall, new Vector3(0, 1.3f, 2.5f), -Vector3.UnitZ, Vector3.UnitY, new Vector2(6f, 2.6f));
        Quad(model, root, "Surface_WallWest", wall, new Vector3(-3f, 1.3f, 0), Vector3.UnitX, Vector3.UnitY, new Vector2(5f, 2.6f));
        Quad(model, root, "Surface_WallEast", wall, new Vector3(3f, 1.3f, 0), -Vector3.UnitX, Vector3.UnitY, new Vector2(5f, 2.6f));
        // The ceiling is only drawn: phones rarely find one, and the room would show the void above the walls.
        Quad(model, root, "Ceiling", Colour(model, "Ceiling", new Vector4(0.93f, 0.92f, 0.9f, 1)), new Vector3(0, 2.6f, 0), -Vector3.UnitY, Vector3.UnitZ, new Vector2(6f, 5f));
        Quad(model, root, "Surface_Table", wood, new Vector3(1.2f, 0.75f, -1.0f), Vector3.UnitY, -Vector3.UnitZ, new Vector2(1.2f, 0.8f));
        // The table top spans x 0.6 to 1.8 and z -1.4 to -0.6, which puts the leg centres 5 cm in
        // from its edges. Legs reach from 0 to 0.74 m, just under the top at 0.75.
        foreach (var (x, z) in new[] { (0.65f, -1.35f), (1.75f, -1.35f), (0.65f, -0.65f), (1.75f, -0.65f) })
            GlbMeshes.Box(model, root, "TableLeg", wood, new Vector3(x, 0.37f, z), new Vector3(0.06f, 0.74f, 0.06f));
        foreach (var p in PosterLayouts)
        {
            var m = model.CreateMaterial("Poster " + p.name);
            m.InitializePBRMetallicRoughness();
            var png = ImageEncoder.EncodePng(p.pixelsWide, p.pixelsHigh, p.Rgba());
            var channel = m.FindChannel("BaseColor")!.Value;
            // Texture coordinate set 0 is the TEXCOORD_0 that Quad writes only when withUv is
            // true, as it is for posters.
            channel.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(png)));
            Quad(model, root, "Poster_" + p.name, m, p.centre, p.normal, Vector3.UnitY, p.size, withUv: true);
        }
        model.SaveGLB(path);
    }

    static GltfMaterial Colour(ModelRoot model, string name, Vector4 colour)
    {
        var m = model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        // The BaseColor channel is looked up after the PBR initialisation that creates it. It is a
        // struct, held in a local so that Color can be assigned; the setter writes through to the
        // material.
        var channel = m.FindChannel("BaseColor")!.Value;
        channel.Color = colour;
        return m;
    }

    static void Quad(ModelRoot model, Node parent, string name, GltfMaterial material, Vector3 centre, Vector3 normal, Vector3 top, Vector2 size, bool withUv = false)
    {
        var h = size * 0.5f;
        // Corners start at the top left, since -Z is the top, and go counter-clockwise seen from
        // +Y. With the indices below, both triangles therefore face along the normal.
        Vector3[] pos = [new(-h.X, 0, -h.Y), new(-h.X, 0, h.Y), new(h.X, 0, h.Y), new(h.X, 0, -h.Y)];
        // glTF puts v = 0 at the picture's first row, so the corners at -Z get v = 0 and the
        // picture hangs upright.
        Vector2[] uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        var mesh = model.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        prim.Material = material;
        prim.SetVertexAccessor("POSITION", GlbMeshes.Vectors(model, pos));
        // Normals stay +Y in local space; the node's rotation turns them along with the corners.
        prim.SetVertexAccessor("NORMAL", GlbMeshes.Vectors(model, [.. Enumerable.Repeat(Vector3.UnitY, 4)]));
        if (withUv) prim.SetVertexAccessor("TEXCOORD_0", GlbMeshes.Uvs(model, uv));
        prim.SetIndexAccessor(GlbMeshes.Indices(model, [0, 1, 2, 0, 2, 3]));
        var node = parent.CreateNode(name);
        node.Mesh = mesh;
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Facing(normal, top), centre);
    }
}
