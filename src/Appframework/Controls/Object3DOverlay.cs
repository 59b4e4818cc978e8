using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Shows a copy of a 3D object in its own camera view over the app: the overlay camera draws only
/// the holder's layer into a picture whose place on screen is <see cref="viewport"/> (fractions of
/// the screen, y from the bottom); the view slides up from below the screen when it opens and back
/// down when it is left.
/// </summary>
public class Object3DOverlay : Component
{
    public const float SlideSeconds = 0.8f;
    const float OffScreenY = 0.999f;

    public static Object3DOverlay? instance;
    public static SceneObject? ToShowRef;
    public static float ToShowScale = 1f;

    public Camera? camera;
    public Transform? ObjectHolder;
    public bool TurnOffMasterUI = true;
    public bool ScaleInViewport = true;
    public float inviewportY;
    public Rect viewport = new(0, 0, 1, 1);
    public bool Killed;

    /// <summary>The picture of the camera's view; its place follows <see cref="viewport"/>.</summary>
    public RawImage? view;

    static Object3DOverlay() => Runtime.RegisterReset(() =>
    {
        instance = null;
        ToShowRef = null;
        ToShowScale = 1f;
    });

    public static void MarkToShow(SceneObject? go, float scale)
    {
        ToShowRef = go;
        ToShowScale = scale;
    }

    protected override void Start()
    {
        inviewportY = viewport.y;
        SetViewportY(OffScreenY);
        instance = this;
        if (ToShowRef.IsAlive()) InstantiateInto(ToShowRef, ToShowScale);
        if (TurnOffMasterUI && AppManagerBase.Instance?.MainUIMasterCG is { } master) StartRoutine(UIGroupFades.CGFadeOut(master, SlideSeconds));
        if (ScaleInViewport) StartRoutine(MoveCamViewport(false, SlideSeconds));
        else SetViewportY(inviewportY);
    }

    public SceneObject? InstantiateInto(SceneObject go, float Scale)
    {
        if (!ObjectHolder.IsAlive()) return null;
        var copy = SceneObject.Instantiate(go, ObjectHolder);
        copy.SetActive(true);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        copy.transform.localScale = new Vector3(Scale);
        var layer = ObjectHolder.sceneObject.layer;
        foreach (var t in copy.GetComponentsInChildren<Transform>(includeInactive: true)) t.sceneObject.layer = layer;
        return copy;
    }

    public IEnumerator MoveCamViewport(bool MoveOut, float duration)
    {
        var target = MoveOut ? OffScreenY : inviewportY;
        var remaining = duration;
        while (remaining > 0f && !Killed)
        {
            remaining -= Time.deltaTime;
            var k = duration > 0f ? Math.Clamp(remaining / duration, 0f, 1f) : 0f;
            SetViewportY(target + (viewport.y - target) * k);
            yield return null;
        }
        if (!Killed) SetViewportY(target);
    }

    public void btn_Exit()
    {
        if (ScaleInViewport) StartRoutine(MoveCamViewport(true, SlideSeconds));
    }

    protected override void OnDestroy()
    {
        ToShowRef = null;
        ToShowScale = 1f;
        Killed = true;
        if (ReferenceEquals(instance, this)) instance = null;
        if (TurnOffMasterUI && AppManagerBase.Instance is { MainUIMasterCG: { } master } app && app.IsAlive())
            app.StartRoutine(UIGroupFades.CGFadeIn(master, SlideSeconds));
    }

    void SetViewportY(float y)
    {
        viewport = new Rect(viewport.x, y, viewport.width, viewport.height);
        if (view.IsAlive() && view.rectTransform is { } rt)
        {
            rt.anchorMin = new Vector2(viewport.x, y);
            rt.anchorMax = new Vector2(viewport.x + viewport.width, y + viewport.height);
            rt.sizeDelta = Vector2.Zero;
            rt.anchoredPosition = Vector2.Zero;
        }
    }
}
