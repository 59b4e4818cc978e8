using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>
/// The close-up viewer the AR view opens on its entity: a stage far below the AR world with its
/// own camera over the whole screen, which orbits the entity (drag to turn; Ctrl+drag, a pinch,
/// or Page Up / Page Down to zoom). It is a template: the AR UI makes a copy each time it opens.
/// </summary>
public static class CloseUpViewer
{
    /// <summary>Far below the world: out of reach of the AR camera, and nothing of the world in the viewer's view.</summary>
    public static readonly Vector3 Stage = new(0, -400, 0);

    public static readonly Color Backdrop = Color.FromBytes(0x1E, 0x29, 0x2D);

    /// <param name="hiddenLayers">Layers the viewer's camera leaves out (the simulated camera picture).</param>
    public static SceneObject Build(int hiddenLayers = 0)
    {
        var root = new SceneObject("Close3DViewer");
        root.transform.position = Stage;
        var holder = new SceneObject("ObjectHolder", root.transform).transform;
        var target = new SceneObject("CloseUpTarget", root.transform).transform;
        var camera = new SceneObject("CloseUpCamera", root.transform).AddComponent<Camera>(c =>
        {
            // over the AR view's two cameras
            c.depth = 10;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Backdrop;
            c.cullingMask = ~hiddenLayers;
            c.fieldOfView = 40f;
            c.nearClipPlane = 0.05f;
            c.farClipPlane = 100f;
        });
        camera.transform.position = Stage + new Vector3(0, 1.2f, 4f);
        camera.transform.rotation = MathUtil.LookRotation(-camera.transform.position + Stage, Vector3.UnitY);
        var view = root.AddComponent<Close3DView>(v =>
        {
            v.camera = camera;
            v.ObjectHolder = holder;
        });
        var orbit = camera.sceneObject.AddComponent<CameraOrbit>(o =>
        {
            o.camera = camera;
            o.target = target;
            o.close3d = view;
        });
        root.AddComponent<CloseUpFraming>(f =>
        {
            f.view = view;
            f.orbit = orbit;
            f.target = target;
        });
        root.SetActive(false);
        return root;
    }
}

/// <summary>
/// Frames what the close-up viewer holds: the orbit turns about the middle of the entity's
/// drawn shape, from a distance that shows it whole, and zooms between half and four times that.
/// </summary>
public sealed class CloseUpFraming : Component
{
    public Close3DView? view;
    public CameraOrbit? orbit;
    public Transform? target;
    SceneObject? framed;

    protected override void Update()
    {
        if (view is null || orbit is null || target is null || ReferenceEquals(view.closeGo, framed)) return;
        framed = view.closeGo;
        if (!framed.IsAlive() || Extent(framed) is not { } box) return;
        var radius = MathF.Max(0.05f, box.extents.Length());
        var cam = orbit.camera is { } c ? c : orbit.GetComponent<Camera>();
        var fov = (cam?.fieldOfView ?? 40f) * MathF.PI / 180f;
        // the whole of it with a margin round it
        var distance = radius / MathF.Sin(fov / 2f) * 1.5f;
        target.position = box.center;
        orbit.minDistance = distance * 0.5f;
        orbit.maxDistance = distance * 4f;
        // a little above, looking slightly down on it
        var from = Vector3.Normalize(new Vector3(0, 0.35f, 1f));
        orbit.transform.position = box.center + from * distance;
        orbit.transform.rotation = MathUtil.LookRotation(-from, Vector3.UnitY);
        orbit.Init();
    }

    /// <summary>The world bounds of every drawn mesh under <paramref name="go"/>, or null when it draws none.</summary>
    public static Bounds? Extent(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        Bounds? all = null;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.bounds;
            if (all is not { } a) all = b;
            else all = Bounds.FromMinMax(Vector3.Min(a.min, b.min), Vector3.Max(a.max, b.max));
        }
        return all;
    }
}
