using System.Collections;
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// The 3D view a record opens over itself: a copy of a model drawn by its own camera into a
/// picture that slides up over the app (whose main UI fades out meanwhile), turned by dragging,
/// zoomed with Ctrl+drag or a pinch, and closed with its button or Back.
/// </summary>
public static class ObjectOverlay
{
    /// <summary>The drawing layer of what the overlay shows: only its camera draws it.</summary>
    public const int Layer = 12;

    /// <summary>Far from the world and from the other stages, so nothing else is in its picture.</summary>
    static readonly Vector3 Stage = new(0, -700, 0);

    static readonly Color Stone = Color.FromBytes(0xB8, 0xAE, 0x9C), Lichen = Color.FromBytes(0x8E, 0x9A, 0x6E), Sky = Color.FromBytes(0xDD, 0xE6, 0xEA);

    /// <summary>The overlay's template (a copy opens each time) and the model a button puts in it.</summary>
    public static (SceneObject overlay, SceneObject model) Build()
    {
        var root = new SceneObject("Object3DOverlay");
        var stage = new SceneObject("OverlayStage", root.transform);
        stage.transform.position = Stage;
        var holder = new SceneObject("ObjectHolder", stage.transform) { layer = Layer };
        var target = new SceneObject("OverlayTarget", stage.transform).transform;
        target.localPosition = new Vector3(0, 1.1f, 0);
        var picture = new RenderTexture(900, 1100) { name = "3D view" };
        var camera = new SceneObject("OverlayCamera", stage.transform).AddComponent<Camera>(c =>
        {
            c.targetTexture = picture;
            c.cullingMask = 1 << Layer;
            c.backgroundColor = Sky;
            c.fieldOfView = 35f;
            c.depth = -20;
        });
        camera.transform.position = Stage + new Vector3(2.2f, 2.4f, 5.2f);
        camera.transform.rotation = MathUtil.LookRotation(target.position - camera.transform.position, Vector3.UnitY);
        camera.sceneObject.AddComponent<CameraOrbit>(o =>
        {
            o.camera = camera;
            o.target = target;
            o.minDistance = 2.5f;
            o.maxDistance = 12f;
            o.yMinLimit = -5;
        });
        var light = new SceneObject("OverlaySun", stage.transform).AddComponent<Light>(l => l.intensity = 0.7f);
        light.transform.LookAt(light.transform.position + new Vector3(-0.5f, -1f, -0.6f));

        var canvas = SceneObject.CreateUI("OverlayCanvas", root.transform).AddComponent<Canvas>(c => c.sortingOrder = 90);
        // the paper shows at once; the picture, its hint and its button slide up over it
        Ui.Panel(Ui.Node("OverlayPanel", canvas.transform, Place.Fill()), Theme.Paper);
        var view = Ui.Node("OverlayView", canvas.transform, Place.Fill()).AddComponent<RawImage>(r =>
        {
            r.texture = picture;
            r.preserveAspect = true;
        });
        Ui.Label(view.transform, "OverlayHint", "Caption", "Drag to turn it", TextAnchor.MiddleCenter).Placed(Place.BottomStrip(100, Theme.Margin).Moved(0, 230)).color = Theme.InkMuted;
        Object3DOverlay? overlay = null;
        var close = Ui.Button(view.transform, "OverlayClose", () => overlay?.GetComponent<OverlayCloser>()?.Close(), Ui.ButtonKind.Primary, "Close");
        close.rectTransform!.place = Place.BottomStrip(Theme.TouchTarget, 2 * Theme.Margin).Moved(0, 60);
        overlay = root.AddComponent<Object3DOverlay>(o =>
        {
            o.camera = camera;
            o.ObjectHolder = holder.transform;
            o.view = view;
            // the picture fills the screen once it has slid up
            o.viewport = new Rect(0, 0, 1, 1);
        });
        root.AddComponent<OverlayCloser>(c => c.overlay = overlay);
        root.SetActive(false);
        return (root, StoneCross());
    }

    /// <summary>The abbey's churchyard cross, in blocks: a stepped plinth, the shaft and the arms.</summary>
    static SceneObject StoneCross()
    {
        var cross = new SceneObject("StoneCrossModel");
        Block(cross.transform, "Step", new Vector3(0, 0.1f, 0), new Vector3(1.4f, 0.2f, 1.4f), Lichen);
        Block(cross.transform, "Base", new Vector3(0, 0.35f, 0), new Vector3(0.8f, 0.3f, 0.8f), Stone);
        Block(cross.transform, "Shaft", new Vector3(0, 1.3f, 0), new Vector3(0.22f, 1.6f, 0.18f), Stone);
        Block(cross.transform, "Arms", new Vector3(0, 1.75f, 0), new Vector3(0.9f, 0.2f, 0.18f), Stone);
        Block(cross.transform, "Head", new Vector3(0, 2.2f, 0), new Vector3(0.26f, 0.1f, 0.22f), Lichen);
        cross.SetActive(false);
        return cross;
    }

    static void Block(Transform parent, string name, Vector3 at, Vector3 size, Color color)
    {
        var block = SceneObject.CreatePrimitive(PrimitiveType.Cube, parent);
        block.name = name;
        block.transform.localPosition = at;
        block.transform.localScale = size;
        block.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { name = name, color = color };
    }
}

/// <summary>Closes the 3D view: it slides away, then goes; Back does the same.</summary>
public sealed class OverlayCloser : Component, IBackDismissable
{
    public Object3DOverlay? overlay;
    bool closing;

    protected override void Start() => AppManagerBase.OverlayShown(this);

    public bool ShownForBack => !closing && sceneObject.activeInHierarchy;

    public void DismissOnBack() => Close();

    public void Close()
    {
        if (closing || overlay is null) return;
        closing = true;
        AppManagerBase.OverlayClosed(this);
        StartRoutine(SlideThenGo());
    }

    IEnumerator SlideThenGo()
    {
        overlay!.btn_Exit();
        yield return new WaitForSeconds(Object3DOverlay.SlideSeconds);
        SceneObject.Destroy(sceneObject);
    }
}

/// <summary>A record's button that puts its model in the 3D view and opens it.</summary>
public sealed class Button_OpenObject3dOverlay : ShellButton
{
    public SceneObject? overlayTemplate;

    public override void ButtonClicked()
    {
        if (Object3DOverlay.instance.IsAlive() || !overlayTemplate.IsAlive()) return;
        GetComponent<PutToObject3dOverlay>()?.btn_OnLoadObject3dTemplate();
        SceneObject.Instantiate(overlayTemplate!).SetActive(true);
    }
}
