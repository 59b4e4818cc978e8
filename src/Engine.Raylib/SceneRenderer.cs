/*
 * Draws the scene's cameras with the native library, uploading meshes as they are first needed.
 * Each frame runs in order: RenderOffscreen advances the frame count and draws cameras that have a
 * target texture, DrawScreen puts the window's cameras on screen, and EndFrame frees meshes long
 * unused. The scaled target links the first two: when it exists, the window's cameras are already
 * in it and DrawScreen just stretches it. Both paths go through RenderCamera, which sets up view,
 * light and blending and calls DrawOne for each queued mesh. One native material is shared by all
 * draws, so DrawOne sets everything on it that can differ.
 */
using System.Numerics;
using Raylib_cs;
using Tarnwick.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// The 3D pass: each enabled camera in depth order, into its target texture or the window (through
/// a scaled render texture when the quality level lowers the resolution). Meshes upload lazily in
/// chunks the native 16-bit indices can address; one shader covers unlit and basic lit materials.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// The uniform and attribute names other than uvOffset are ones the library looks up and fills
    /// itself; renaming them would leave them unset.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord + uvOffset;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Colours arrive premultiplied; lighting scales rgb only, which keeps them premultiplied.
    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int lit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * vec4(fragColor.rgb * fragColor.a, fragColor.a);
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                c.rgb *= ambient + lightColor * max(dot(n, -lightDir), 0.0);
            }
            finalColor = c;
        }
        """;

    sealed class MeshEntry
    {
        /// <summary>
        /// One list per submesh, each holding the chunks that submesh was split into.
        /// </summary>
        public List<RlMesh>[] Parts = [];
        public int Version = -1, LastUsed;
    }

    readonly GpuTextures textures;
    readonly Dictionary<Mesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshDraw> queue = new();
    Shader shader;
    Raylib_cs.Material material;
    int locLightDir, locLightColor, locAmbient, locLit, locUvOffset;
    /// <summary>
    /// An Id of 0 means the window's cameras draw directly.
    /// </summary>
    RenderTexture2D scaled;
    int frame;
    bool ready;

    /// <summary>
    /// Counts native draw calls since the last RenderOffscreen, so a submesh split into three
    /// chunks adds three each time it is drawn.
    /// </summary>
    public int MeshDraws { get; private set; }

    public SceneRenderer(GpuTextures textures) => this.textures = textures;

    /// <summary>
    /// Runs on first use, because shaders and materials need a live graphics context. The flag is
    /// set first, so a failed compile is not retried on each frame.
    /// </summary>
    void EnsureReady()
    {
        if (ready) return;
        ready = true;
        shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!RL.IsShaderValid(shader)) Log.Error("The 3D shader did not compile; meshes draw unlit with the default shader.");
        material = RL.LoadMaterialDefault();
        if (RL.IsShaderValid(shader))
        {
            material.Shader = shader;
            locLightDir = RL.GetShaderLocation(shader, "lightDir");
            locLightColor = RL.GetShaderLocation(shader, "lightColor");
            locAmbient = RL.GetShaderLocation(shader, "ambient");
            locLit = RL.GetShaderLocation(shader, "lit");
            locUvOffset = RL.GetShaderLocation(shader, "uvOffset");
        }
    }

    /// <summary>Cameras that draw into render textures, and the window's cameras when they draw scaled. Before any screen drawing.</summary>
    public void RenderOffscreen(int screenWidth, int screenHeight, float resolutionScale)
    {
        // Advanced before the early return, so unused meshes keep ageing while there are no
        // cameras.
        frame++;
        MeshDraws = 0;
        var cameras = Camera.allCameras;
        if (cameras.Length == 0) return;
        EnsureReady();
        foreach (var cam in cameras)
        {
            if (cam.targetTexture is not { } rt) continue;
            // A target that could not be made skips its camera for this frame.
            if (textures.Target(rt) is not { } target) continue;
            RL.BeginTextureMode(target);
            RenderCamera(cam, offscreen: true);
            RL.EndTextureMode();
            rt.MarkRendered();
        }
        // At full resolution, or with no camera for the window, the scaled target is dropped,
        // which sends DrawScreen down its direct path.
        if (Math.Abs(resolutionScale - 1f) < 0.001f || !cameras.Any(c => c.targetTexture is null))
        {
            FreeScaled();
            return;
        }
        // For example, 1920 x 1080 at 0.75 gives 1440 x 810. The lower bound of 1 keeps a tiny
        // window or scale from asking for an empty target.
        var w = Math.Max(1, (int)(screenWidth * resolutionScale));
        var h = Math.Max(1, (int)(screenHeight * resolutionScale));
        if (scaled.Id == 0 || scaled.Texture.Width != w || scaled.Texture.Height != h)
        {
            FreeScaled();
            scaled = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
        }
        RL.BeginTextureMode(scaled);
        // Cleared once for all the window's cameras, since they share this target and one that
        // clears only depth has to draw over the earlier ones.
        RL.ClearBackground(Raylib_cs.Color.Black);
        foreach (var cam in cameras)
            if (cam.targetTexture is null) RenderCamera(cam, offscreen: true);
        RL.EndTextureMode();
    }

    /// <summary>The window's cameras: drawn directly, or the scaled picture stretched over the window.</summary>
    public void DrawScreen(int screenWidth, int screenHeight)
    {
        if (scaled.Id != 0)
        {
            // Render textures are stored bottom row first, so the negative source height turns the
            // picture upright.
            RL.DrawTexturePro(scaled.Texture, new Rectangle(0, 0, scaled.Texture.Width, -scaled.Texture.Height),
                new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0, Raylib_cs.Color.White);
            return;
        }
        foreach (var cam in Camera.allCameras)
            if (cam.targetTexture is null) RenderCamera(cam, offscreen: false);
    }

    /// <summary>
    /// Expects the destination to be bound already: a texture mode when offscreen is true, the
    /// window otherwise. Clear flags other than the two handled here leave the previous picture and
    /// depth as they are.
    /// </summary>
    void RenderCamera(Camera cam, bool offscreen)
    {
        EnsureReady();
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                var bg = cam.backgroundColor;
                // An offscreen picture keeps the background's alpha so it can be blended later,
                // with rgb premultiplied to match: (1, 0.5, 0) at alpha 0.5 clears to bytes 128,
                // 64, 0, 128. The window is cleared opaque.
                var a = offscreen ? Math.Clamp(bg.a, 0f, 1f) : 1f;
                RL.ClearBackground(ToRl(bg.r * a, bg.g * a, bg.b * a, a));
                break;
            case CameraClearFlags.Depth:
                // Queued shapes are drawn first so they land before the clear. The native clear
                // wipes colour and depth together; masking the colour channels leaves just the
                // depth cleared.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        // Keeps the range usable for a projection: near stays above zero and far beyond near, so
        // near 0.3 with far 0.1 gives a far of 0.3003.
        var near = Math.Max(1e-4f, cam.nearClipPlane);
        var far = Math.Max(near * 1.001f, cam.farClipPlane);
        // Has to precede BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(near, far);
        var (p, f, u, _) = cam.Basis;
        // The native camera takes the full view height when orthographic, while orthographicSize
        // is half of it: a size of 5 becomes 10.
        var view = new Camera3D(p, p + f, u, cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        RL.BeginMode3D(view);
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        SetLight();
        SceneQueue.Collect(cam, queue);
        foreach (var d in queue) DrawOne(d);
        // Flushes what is pending under the current state, then restores culling and depth writes.
        // A last mesh that was transparent would otherwise leave depth writes off, and the next
        // camera's depth clear would have no effect.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        RL.EndBlendMode();
        RL.EndMode3D();
    }

    /// <summary>
    /// Sets the values shared by every mesh of this camera. Without a main light the colour is
    /// zero, so lit materials show ambient light alone; the direction still has to be a real
    /// vector. It points the way the light travels, and the shader negates it.
    /// </summary>
    unsafe void SetLight()
    {
        if (!RL.IsShaderValid(shader)) return;
        var light = Light.Main;
        var dir = light?.direction ?? -Vector3.UnitY;
        var col = light is null ? Vector3.Zero : new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        var amb = RenderSettings.ambientLight;
        var ambient = new Vector3(amb.r, amb.g, amb.b);
        RL.SetShaderValue(shader, locLightDir, &dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, locLightColor, &col, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
    }

    unsafe void DrawOne(MeshDraw d)
    {
        var parts = Upload(d.Mesh);
        // A submesh the mesh does not have, or one without triangles, draws nothing.
        if (d.SubMesh >= parts.Length || parts[d.SubMesh].Count == 0) return;
        var m = d.Material;
        var tex = m.mainTexture is { } t ? textures.Get(t) : default;
        // Without a usable texture the library's white 1 x 1 texture stands in, so the material
        // colour shows unchanged.
        if (tex.Id == 0) tex = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var c = m.color;
        var ca = Math.Clamp(c.a, 0f, 1f);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        // Premultiplied by the clamped alpha, in line with the texture data and the blend mode.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c.r * ca, c.g * ca, c.b * ca, ca);
        if (RL.IsShaderValid(shader))
        {
            var lit = m.shading == MaterialShading.Lit ? 1 : 0;
            RL.SetShaderValue(shader, locLit, &lit, ShaderUniformDataType.Int);
            var offset = m.mainTextureOffset;
            RL.SetShaderValue(shader, locUvOffset, &offset, ShaderUniformDataType.Vec2);
        }
        // Meshes draw at once while shapes wait in a batch, so the batch is flushed before the
        // state changes below can affect it.
        Rlgl.DrawRenderBatchActive();
        if (m.doubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        // An alpha below 1 counts as transparent even if the material does not say so. Such a mesh
        // is still hidden by nearer opaque ones, but writes no depth and so does not block what is
        // drawn behind it later.
        var transparent = m.transparent || ca < 1f;
        if (transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        // The native matrix is the transpose of System.Numerics' row-vector layout.
        var world = Matrix4x4.Transpose(d.World);
        var special = SpecialShaderFor(m);
        if (special is { } sh) material.Shader = sh;
        foreach (var part in parts[d.SubMesh])
        {
            RL.DrawMesh(part, material, world);
            MeshDraws++;
        }
        // The material is shared, so the special shader must not stay on it for the next mesh.
        if (special is not null) material.Shader = shader;
    }

    /// <summary>
    /// Returns the mesh's native chunks, rebuilding all submeshes when its version differs from the
    /// uploaded one. Every call renews LastUsed, which keeps the mesh from being freed in EndFrame.
    /// </summary>
    List<RlMesh>[] Upload(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry();
            meshes[mesh] = e;
            mesh.GpuHandle = e;
        }
        e.LastUsed = frame;
        if (e.Version == mesh.Version) return e.Parts;
        Free(e);
        e.Parts = new List<RlMesh>[mesh.subMeshCount];
        for (var s = 0; s < mesh.subMeshCount; s++) e.Parts[s] = Chunks(mesh, s);
        e.Version = mesh.Version;
        mesh.GpuVersion = mesh.Version;
        return e.Parts;
    }

    /// <summary>
    /// Splits a submesh into pieces with their own vertex lists, since a 16-bit index cannot reach
    /// every vertex of a large mesh. Vertices are renumbered in order of first use: triangle 70000,
    /// 70001, 70002 becomes 0, 1, 2 in a new chunk. A vertex used by two chunks is copied into
    /// both.
    /// </summary>
    static List<RlMesh> Chunks(Mesh mesh, int sub)
    {
        var result = new List<RlMesh>();
        var indices = mesh.GetIndices(sub);
        // Maps a mesh vertex to its number in the current chunk, or -1 if the chunk does not have
        // it yet.
        var remap = new int[mesh.vertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var local = new List<ushort>();
        void Flush()
        {
            if (local.Count == 0) return;
            result.Add(Build(mesh, used, local));
            // Resets just the entries this chunk touched, which is cheaper than refilling the
            // whole array for each chunk.
            foreach (var v in used) remap[v] = -1;
            used.Clear();
            local.Clear();
        }
        // Takes whole triangles; leftover indices are ignored, so 7 indices give 2 triangles.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
                if (remap[indices[i + k]] < 0) fresh++;
            // Checked before adding, so a triangle is not torn between chunks. With 65534 vertices
            // used, one new vertex still fits (65535), while two would make 65536 and start a new
            // chunk.
            if (used.Count + fresh > ushort.MaxValue) Flush();
            for (var k = 0; k < 3; k++)
            {
                var v = indices[i + k];
                // Looked up afresh, because a flush just above has cleared the numbers counted
                // earlier.
                if (remap[v] < 0)
                {
                    remap[v] = used.Count;
                    used.Add(v);
                }
                local.Add((ushort)remap[v]);
            }
        }
        Flush();
        return result;
    }

    /// <summary>
    /// Copies the chosen vertices into native arrays and uploads them. The arrays belong to the
    /// returned mesh and are released with it by UnloadMesh.
    /// </summary>
    static unsafe RlMesh Build(Mesh mesh, List<int> used, List<ushort> local)
    {
        var rm = new RlMesh(used.Count, local.Count / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        // Used only when there is one colour per vertex; otherwise no colour array is made and the
        // library supplies white.
        var colors = mesh.colors is { } cs && cs.Length == mesh.vertexCount ? cs : null;
        if (colors is not null) rm.AllocColors();
        // Carries the feather value for the feathered plane shader, and is likewise skipped unless
        // its length matches.
        var uv2 = mesh.uv2.Length == mesh.vertexCount ? mesh.uv2 : null;
        if (uv2 is not null) rm.AllocTexCoords2();
        var pos = mesh.vertices;
        var nrm = mesh.normals;
        var uv = mesh.uv;
        for (var i = 0; i < used.Count; i++)
        {
            var v = used[i];
            var p = pos[v];
            rm.Vertices[i * 3] = p.X;
            rm.Vertices[i * 3 + 1] = p.Y;
            rm.Vertices[i * 3 + 2] = p.Z;
            // Vertices without a normal point up, and those without a texture coordinate use (0,
            // 0), so short arrays do not cause an out-of-range read.
            var n = v < nrm.Length ? nrm[v] : Vector3.UnitY;
            rm.Normals[i * 3] = n.X;
            rm.Normals[i * 3 + 1] = n.Y;
            rm.Normals[i * 3 + 2] = n.Z;
            var t = v < uv.Length ? uv[v] : Vector2.Zero;
            rm.TexCoords[i * 2] = t.X;
            rm.TexCoords[i * 2 + 1] = t.Y;
            if (uv2 is not null)
            {
                rm.TexCoords2[i * 2] = uv2[v].X;
                rm.TexCoords2[i * 2 + 1] = uv2[v].Y;
            }
            if (colors is not null)
            {
                var c = colors[v];
                rm.Colors[i * 4] = ToByte(c.r);
                rm.Colors[i * 4 + 1] = ToByte(c.g);
                rm.Colors[i * 4 + 2] = ToByte(c.b);
                rm.Colors[i * 4 + 3] = ToByte(c.a);
            }
        }
        for (var i = 0; i < local.Count; i++) rm.Indices[i] = local[i];
        // False marks the buffers as static: a changed mesh is rebuilt by Upload, not updated in
        // place.
        RL.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.5 gives 128, 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    static Raylib_cs.Color ToRl(float r, float g, float b, float a) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Frees meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        // Checks once in 60 frames. A mesh unused for more than 600 frames is freed and uploads
        // again if it is drawn later.
        if (frame % 60 != 0) return;
        // Loops over a copy because entries are removed on the way.
        foreach (var (mesh, e) in meshes.ToArray())
        {
            if (frame - e.LastUsed <= 600) continue;
            Free(e);
            meshes.Remove(mesh);
            if (ReferenceEquals(mesh.GpuHandle, e)) mesh.GpuHandle = null;
            mesh.GpuVersion = -1;
        }
    }

    static void Free(MeshEntry e)
    {
        foreach (var list in e.Parts)
            foreach (var m in list) RL.UnloadMesh(m);
        // Emptying the parts and resetting the version means a second Free does nothing and the
        // next Upload rebuilds.
        e.Parts = [];
        e.Version = -1;
    }

    void FreeScaled()
    {
        if (scaled.Id != 0) RL.UnloadRenderTexture(scaled);
        scaled = default;
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) Free(e);
        meshes.Clear();
        FreeScaled();
        if (ready)
        {
            // The material's maps point at textures owned by the texture cache: free only the map array.
            unsafe { RL.MemFree(material.Maps); }
            if (RL.IsShaderValid(shader)) RL.UnloadShader(shader);
            DisposeSpecialShaders();
        }
        // EnsureReady would load the shader and material again if the renderer were used after
        // this.
        ready = false;
    }
}
