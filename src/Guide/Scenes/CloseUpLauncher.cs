using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide;

/// <summary>
/// Opens the close-up viewer on the placed entity of the developer AR view, as the AR UI's
/// close-up button does: a click on the entity, the "Close-up" button or C opens it; "Back to
/// the AR view", Escape or C again puts the entity back where it stood. The AR cameras rest meanwhile.
/// </summary>
public sealed class CloseUpLauncher : Component
{
    public AR_Manager? manager;
    public SceneObject? viewerTemplate;
    public Camera[] arCameras = [];
    public SceneObject? openButton;
    public SceneObject? exitButton;
    /// <summary>Hidden while the viewer is open (the AR view's status and photo controls).</summary>
    public SceneObject?[] hideWhileOpen = [];
    [NonSerialized] public Close3DView? viewer;
    Vector2 pressedAt;
    bool pressedOnUi;

    public bool IsOpen => viewer.IsAlive();

    AR_Entity? Entity => manager is { SpawnedEntities.Count: > 0 } m ? m.SpawnedEntities[0] : null;

    protected override void Update()
    {
        var entity = Entity;
        if (openButton.IsAlive() && openButton.activeSelf != (entity is not null && !IsOpen)) openButton.SetActive(entity is not null && !IsOpen);
        if (exitButton.IsAlive() && exitButton.activeSelf != IsOpen) exitButton.SetActive(IsOpen);
        if (Input.GetKeyDown(Key.C))
        {
            if (IsOpen) Exit();
            else Open();
            return;
        }
        if (IsOpen)
        {
            if (Input.GetKeyDown(Key.Escape)) Exit();
            return;
        }
        // a click (not a drag) on the entity opens it; one on a button over it is the button's
        if (Input.GetButtonDown(PointerButton.Left))
        {
            pressedAt = Input.pointerPosition;
            pressedOnUi = EventSystem.current.IsPointerOverUI;
        }
        if (entity is not null && Input.GetButtonUp(PointerButton.Left) && !pressedOnUi && !EventSystem.current.IsPointerOverUI && Vector2.Distance(pressedAt, Input.pointerPosition) < 8f
            && manager?.ArCamera is { } cam && CloseUpFraming.Extent(entity.sceneObject) is { } box && Hits(cam.ScreenPointToRay(Input.pointerPosition), box))
            Open();
    }

    public void Open()
    {
        if (IsOpen || Entity is not { } entity || !viewerTemplate.IsAlive()) return;
        var copy = SceneObject.Instantiate(viewerTemplate!);
        copy.SetActive(true);
        viewer = copy.GetComponent<Close3DView>();
        if (viewer is null)
        {
            SceneObject.Destroy(copy);
            return;
        }
        viewer.GoCloseUp(entity.sceneObject, entity.transform.localScale.X, Close3DView.YOffsetFor(entity.sceneObject.name));
        Pause(true);
        Log.Info("Close-up of " + entity.sceneObject.name);
    }

    public void Exit()
    {
        if (!IsOpen) return;
        viewer!.ExitCloseUp();
        SceneObject.Destroy(viewer.sceneObject);
        viewer = null;
        Pause(false);
        Log.Info("Back to the AR view");
    }

    void Pause(bool open)
    {
        foreach (var c in arCameras)
            if (c.IsAlive()) c.enabled = !open;
        foreach (var o in hideWhileOpen)
            if (o.IsAlive()) o.SetActive(!open);
    }

    /// <summary>Whether the ray passes through the box (slab test).</summary>
    static bool Hits(Ray ray, Bounds box)
    {
        float near = 0f, far = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var o = i == 0 ? ray.origin.X : i == 1 ? ray.origin.Y : ray.origin.Z;
            var d = i == 0 ? ray.direction.X : i == 1 ? ray.direction.Y : ray.direction.Z;
            var lo = i == 0 ? box.min.X : i == 1 ? box.min.Y : box.min.Z;
            var hi = i == 0 ? box.max.X : i == 1 ? box.max.Y : box.max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t0 = (lo - o) / d;
            var t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        return true;
    }

    /// <summary>The two buttons at the top right of the AR view, under its status bar.</summary>
    public static (SceneObject open, SceneObject exit) Buttons(Transform canvas, Func<CloseUpLauncher?> launcher)
    {
        var open = Ui.Button(canvas, "CloseUpOpen", () => launcher()?.Open(), Ui.ButtonKind.Primary, "Close-up").sceneObject;
        open.rectTransform!.place = Place.At(1, 1).Sized(340, Theme.TouchTarget).Moved(-40, -190);
        open.SetActive(false);
        // the viewer covers the status bar, so its way back sits at the top
        var exit = Ui.Button(canvas, "CloseUpExit", () => launcher()?.Exit(), Ui.ButtonKind.Secondary, "Back to the AR view").sceneObject;
        exit.rectTransform!.place = Place.At(0.5f, 1).Sized(560, Theme.TouchTarget).Moved(0, -40);
        exit.SetActive(false);
        return (open, exit);
    }
}
