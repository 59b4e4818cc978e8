/*
 * Draws known scenes through the shared native window and checks both the pixels and the host's
 * counters for layer renders and texture uploads. Each test sets FrameDrawing.BuildUI, the global
 * hook that fills the draw list, runs frames and reads a finished one back; Dispose restores the
 * hook. Build lays out the 2D content at fixed window pixels and Build3D adds two cameras, so the
 * coordinates in the asserts depend on the numbers in those two methods. Counters carry on from
 * test to test and are compared with a value taken after the first frame.
 */
using System.Numerics;
using Tarnwick.Engine.Rendering;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class WindowEndToEndTests : IDisposable
{
    readonly WindowFixture window;
    readonly HeadlessHost engine = new();
    /// <summary>
    /// Layers are cached under these objects. A fresh pair for each test instance keeps one test
    /// from meeting a layer that another left in the shared window.
    /// </summary>
    readonly object layerKey = new();
    readonly object fadedKey = new();
    /// <summary>
    /// Read by Build on every frame: it is both the version given to the cached layer and the
    /// choice of its colour.
    /// </summary>
    int layerVersion = 1;
    /// <summary>
    /// Field initialisers run before the test body, so this holds the hook as it was before the
    /// test replaced it.
    /// </summary>
    readonly Action<DrawList>? uiBefore = FrameDrawing.BuildUI;

    public WindowEndToEndTests(WindowFixture window) => this.window = window;

    public void Dispose()
    {
        // Later tests may draw a canvas: give back the UI's drawing.
        FrameDrawing.BuildUI = uiBefore;
        engine.Dispose();
    }

    static Texture2D Quadrants()
    {
        // Point filtering keeps the four texels apart when stretched: on a 100 by 100 quad each
        // fills a flat 50 by 50 block, with row 0 at the top.
        var t = new Texture2D(2, 2) { filterPoint = true };
        t.SetPixel(0, 0, Color.blue);
        t.SetPixel(1, 0, new Color(1, 1, 0));
        t.SetPixel(0, 1, Color.white);
        t.SetPixel(1, 1, Color.black);
        return t;
    }

    /// <summary>The scene every test draws: quads, a texture, a clipped batch, cached layers, and a camera's view shown as an image.</summary>
    void Build(DrawList list, Texture2D tex, RenderTexture? view)
    {
        list.AddQuad(new Rect(0, 0, 100, 100), Color.red);
        list.AddQuad(new Rect(100, 0, 100, 100), Color.green);
        list.AddQuad(new Rect(0, 100, 100, 100), Color.white, tex);
        list.PushClip(new Rect(200, 0, 50, 50));
        // The quad reaches x 300 but the clip ends at 250, so x 225 shows blue and x 275 shows
        // what lies behind.
        list.AddQuad(new Rect(200, 0, 100, 100), Color.blue);
        list.PopClip();

        list.BeginLayer(layerKey, layerVersion, new Rect(0, 300, 200, 100));
        // Magenta for version 1 and cyan otherwise, so a stale cached picture can be told from a
        // redrawn one by its colour.
        list.AddQuad(new Rect(0, 300, 200, 100), layerVersion == 1 ? new Color(1, 0, 1) : new Color(0, 1, 1));
        list.EndLayer();

        // half-transparent white inside a cached layer over red must composite as if drawn directly
        list.AddQuad(new Rect(300, 300, 100, 100), Color.red);
        list.BeginLayer(fadedKey, 1, new Rect(300, 300, 100, 100));
        list.AddQuad(new Rect(300, 300, 100, 100), new Color(1, 1, 1, 0.5f));
        list.EndLayer();

        // Shows the 200 by 200 view at its own size, at x 300 to 500 and y 100 to 300.
        if (view is not null) list.AddQuad(new Rect(300, 100, 200, 200), Color.white, view);
    }

    static (SceneObject cube, Camera screenCam, RenderTexture view) Build3D()
    {
        var screenCam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>(c => c.backgroundColor = new Color(0, 0, 0.25f));
        screenCam.transform.position = new Vector3(0, 0, 6);
        var cube = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(MaterialShading.Unlit) { color = new Color(1, 1, 0) };

        // a second camera, into a texture, looking at a red cube placed above its centre
        var view = new RenderTexture(200, 200) { name = "View" };
        var rig = new SceneObject("Rig");
        // Moves the second scene 100 units aside so that neither camera sees the other's cube.
        rig.transform.position = new Vector3(100, 0, 0);
        var offCam = new SceneObject("Off Camera", rig.transform).AddComponent<Camera>(c =>
        {
            c.targetTexture = view;
            c.backgroundColor = new Color(0, 0.5f, 0);
        });
        offCam.transform.localPosition = new Vector3(0, 0, 6);
        var red = SceneObject.CreatePrimitive(PrimitiveType.Cube, rig.transform);
        // Off-centre on purpose: the cube appears above the view's middle at window y 200, where
        // the test samples y 162. A picture turned upside down would have it below and fail.
        red.transform.localPosition = new Vector3(0, 1.2f, 0);
        red.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(MaterialShading.Unlit) { color = Color.red };
        return (cube, screenCam, view);
    }

    static void AssertPixel(Texture2D shot, int x, int y, Color expected, float tolerance = 0.03f)
    {
        var c = shot.GetPixel(x, y);
        // Compares red, green and blue only; alpha is ignored.
        var ok = Math.Abs(c.r - expected.r) <= tolerance && Math.Abs(c.g - expected.g) <= tolerance && Math.Abs(c.b - expected.b) <= tolerance;
        Assert.True(ok, $"pixel ({x},{y}) is {c}, expected {expected}");
    }

    [WindowFact]
    public void Draw_list_and_3d_scene_come_out_where_they_belong()
    {
        var host = window.Host;
        var tex = Quadrants();
        var (_, _, view) = Build3D();
        FrameDrawing.BuildUI = list => Build(list, tex, view);
        host.RunFrame();
        host.RunFrame();

        var path = Path.Combine(Repository.ArtifactsFolder, "render-end-to-end.png");
        // A file left by an earlier run would satisfy the File.Exists check below, so it goes
        // first.
        if (File.Exists(path)) File.Delete(path);
        Assert.True(ScreenCapture.CaptureScreenshot(path));
        // Both captures are requested before the same frame, which is why their pixels can be
        // compared for equality afterwards.
        var pending = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.NotNull(pending);
        host.RunFrame();
        Assert.True(File.Exists(path), "the screenshot file is written at the end of the frame");
        var shot = Texture2D.FromFile(path)!;
        Assert.Equal((Screen.width, Screen.height), (shot.width, shot.height));
        Assert.Equal(shot.Pixels, pending.Pixels);

        AssertPixel(shot, 50, 50, Color.red);
        AssertPixel(shot, 150, 50, Color.green);
        AssertPixel(shot, 25, 125, Color.blue);            // texture: top-left texel
        AssertPixel(shot, 75, 125, new Color(1, 1, 0));    // top-right
        AssertPixel(shot, 25, 175, Color.white);           // bottom-left
        AssertPixel(shot, 225, 25, Color.blue);            // inside the clip
        AssertPixel(shot, 275, 25, new Color(0, 0, 0.25f)); // clipped away: the camera's background
        AssertPixel(shot, 100, 350, new Color(1, 0, 1));    // cached layer
        // Half-transparent white over red gives 0.5 + 0.5 = 1 for red and 0.5 for green and blue.
        // Applying alpha twice on the way through the cache would darken this, so the tolerance is
        // tighter than elsewhere.
        AssertPixel(shot, 350, 350, new Color(1, 0.5f, 0.5f), 0.02f); // no dark fringe through the cache
        AssertPixel(shot, Screen.width / 2, Screen.height / 2, new Color(1, 1, 0)); // the cube, unlit yellow
        AssertPixel(shot, Screen.width / 2, Screen.height - 20, new Color(0, 0, 0.25f));
        // the camera's texture shown upright: the red cube above the centre, background below
        AssertPixel(shot, 400, 162, Color.red);
        AssertPixel(shot, 400, 280, new Color(0, 0.5f, 0));
    }

    [WindowFact]
    public void Cached_layer_is_drawn_again_only_when_its_version_changes()
    {
        var host = window.Host;
        var tex = Quadrants();
        FrameDrawing.BuildUI = list => Build(list, tex, null);
        host.RunFrame();
        // The first frame has to fill the cache, so counting starts after it.
        var afterFirst = host.LayerRenders;
        for (var i = 0; i < 5; i++) host.RunFrame();
        Assert.Equal(afterFirst, host.LayerRenders);

        layerVersion = 2;
        host.RunFrame();
        // Exactly one more: the other layer keeps version 1 and must be served from its cache.
        Assert.Equal(afterFirst + 1, host.LayerRenders);
        for (var i = 0; i < 3; i++) host.RunFrame();
        Assert.Equal(afterFirst + 1, host.LayerRenders);

        var shot = ReadFinishedFrame(host);
        AssertPixel(shot, 100, 350, new Color(0, 1, 1));
    }

    [WindowFact]
    public void Texture_uploads_once_and_again_after_its_pixels_change()
    {
        var host = window.Host;
        var tex = Quadrants();
        FrameDrawing.BuildUI = list => list.AddQuad(new Rect(0, 0, 100, 100), Color.white, tex);
        host.RunFrame();
        // Taken after the first frame, which had to upload the new texture.
        var uploads = host.TextureUploads;
        host.RunFrame();
        Assert.Equal(uploads, host.TextureUploads);
        tex.SetPixel(0, 0, Color.red);
        // The change is complete only after Apply; the next frame must then upload the texture
        // once.
        tex.Apply();
        host.RunFrame();
        Assert.Equal(uploads + 1, host.TextureUploads);
        // The texture fills 100 by 100 pixels, so (25, 25) lies in the block of texel (0, 0), the
        // one just changed.
        AssertPixel(ReadFinishedFrame(host), 25, 25, Color.red);
    }

    [WindowFact]
    public void Lit_material_is_brighter_on_the_face_the_light_reaches()
    {
        var host = window.Host;
        // With no draw list nothing covers the cube in the middle of the window.
        FrameDrawing.BuildUI = null;
        var cam = new SceneObject("Cam").AddComponent<Camera>(c => c.backgroundColor = Color.black);
        cam.transform.position = new Vector3(0, 0, 4);
        SceneObject.CreatePrimitive(PrimitiveType.Cube); // the default material is lit
        var light = new SceneObject("Sun").AddComponent<Light>();
        // The light stands at the origin, so looking at (0, 0, -1) points it along -Z. The camera
        // at z 4 sees the cube's +Z face, which this light meets head-on.
        light.transform.LookAt(new Vector3(0, 0, -1)); // shines along -Z onto the face the camera sees
        host.RunFrame();
        var lit = ReadFinishedFrame(host).GetPixel(Screen.width / 2, Screen.height / 2);
        light.enabled = false;
        host.RunFrame();
        var ambientOnly = ReadFinishedFrame(host).GetPixel(Screen.width / 2, Screen.height / 2);
        Assert.True(lit.r > 0.9f, $"lit face {lit}");
        // With the light disabled only the ambient term is left, so the face must match the
        // ambient colour's red within 0.05.
        Assert.InRange(ambientOnly.r, RenderSettings.ambientLight.r - 0.05f, RenderSettings.ambientLight.r + 0.05f);
    }

    /// <summary>Draws one more frame and reads it back once it is finished.</summary>
    static Texture2D ReadFinishedFrame(WindowHost host)
    {
        // The request must come before RunFrame, because the texture is filled when that frame
        // ends.
        var t = ScreenCapture.CaptureScreenshotAsTexture()!;
        host.RunFrame();
        return t;
    }
}
