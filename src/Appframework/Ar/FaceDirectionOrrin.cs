/*
 * Runs a compass alignment from showing the panel to placing the entity. StartAlignment sets
 * Aligning, which lets Update ease the needle towards the heading error and time how long it stays
 * on target. CaptureAlignment, reached from that timer or from btn_Continue_SnapAlign, starts
 * Capture, which builds a level pose from the camera and hands it to
 * AR_Manager.SpawnImageTargetLive. OnAlignCamFoward is raised last, with the rotation that was
 * used.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Guides the visitor to face a compass heading; once they have held it within the tolerance
/// for <see cref="AlignWait"/> seconds, the entity is placed relative to where they stand.
/// </summary>
public sealed class FaceDirectionOrrin : Component
{
    public float AlignDegreesToTarget;
    public float AlignTolerance = 2f;
    public float AlignWait = 3f;
    public RectTransform? AlignCompassRect;
    public Image? AlignCompassImg;
    /// <summary>
    /// The share of the remaining gap closed in each Update: at 0.08, a gap of 50 degrees shrinks
    /// by 4 to 46. It eases the needle, the colour and the scale alike.
    /// </summary>
    public float AlignLerpSpeed = 0.08f;
    public float editorAlign;
    public Color NotAlignedCol = new(1f, 1f, 1f, 0.8f);
    public Color AlignedCol = new(0.3f, 0.9f, 0.4f, 1f);
    /// <summary>
    /// Not a width and height: X is the uniform needle scale off target, Y the one on target.
    /// </summary>
    public Vector2 Not2AlignScale = new(0.8f, 1f);
    public float CurrentFacingDeg;
    public float Aligncorrecttime;
    public CanvasGroup? AlignCG;
    public event Action<Quaternion>? OnAlignCamFoward;
    public CanvasGroup? StandardInstruction, CallibrateInstruction, SkipInstruction;
    public SceneObject? CompassUI_AlignHolder;
    public bool Aligning;

    /// <summary>The device's accelerometer y reading, where the device has one; positive means held upside down.</summary>
    public static Func<float>? AccelerometerY;

    /// <summary>The needle's current z angle, in [0, 360).</summary>
    public float NeedleAngle { get; private set; }

    Routine? capture;

    protected override void Awake()
    {
        CGOff(AlignCG);
        Init();
    }

    public void Init()
    {
        Aligncorrecttime = 0;
        editorAlign = 0;
        if (AlignCompassImg is null && AlignCompassRect is not null) AlignCompassImg = AlignCompassRect.GetComponent<Image>();
        CGOff(StandardInstruction);
        CGOff(CallibrateInstruction);
        CGOff(SkipInstruction);
        CompassUI_AlignHolder?.SetActive(true);
    }

    /// <summary>
    /// Init comes first to clear the hold time and editorAlign. NeedleAngle is kept, so the needle
    /// turns from where it last stood.
    /// </summary>
    public void StartAlignment()
    {
        Init();
        Aligning = true;
        if (AlignCG is not null) StartRoutine(UIGroupFades.CGFadeIn(AlignCG, 0.8f));
        CGOn(StandardInstruction);
        CGOff(CallibrateInstruction);
        CGOff(SkipInstruction);
        CompassUI_AlignHolder?.SetActive(true);
    }

    public void Reset()
    {
        Aligning = false;
        CGOff(AlignCG);
        Init();
    }

    public void btn_Callibrate()
    {
        CGOff(StandardInstruction);
        CGOn(CallibrateInstruction);
        CGOff(SkipInstruction);
        CompassUI_AlignHolder?.SetActive(true);
    }

    /// <summary>
    /// Stops the heading check but leaves AlignCG showing. btn_Continue_SnapAlign still works from
    /// here, because CaptureAlignment does not look at Aligning.
    /// </summary>
    public void btn_SkipAlignment()
    {
        Aligning = false;
        CGOff(StandardInstruction);
        CGOff(CallibrateInstruction);
        CGOn(SkipInstruction);
        CompassUI_AlignHolder?.SetActive(false);
    }

    public void btn_Continue_SnapAlign() => CaptureAlignment();

    public void CaptureAlignment()
    {
        // The button and the hold timer can both ask for a capture; while one is still running, a
        // second request is dropped so the entity is not placed twice.
        if (capture is { IsDone: false }) return;
        capture = StartRoutine(Capture());
    }

    public static void CGOn(CanvasGroup? CG) => UIGroupFades.CGOn(CG);

    public static void CGOff(CanvasGroup? CG) => UIGroupFades.CGOff(CG);

    /// <summary>The shortest signed turn from <paramref name="from"/> to <paramref name="to"/>, in (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        // The remainder lies between -360 and 360, so one correction is enough. From 350 to 10
        // gives -340, then 20; an exact half turn comes out as +180 from either side.
        var d = (to - from) % 360f;
        if (d <= -180f) d += 360f;
        else if (d > 180f) d -= 360f;
        return d;
    }

    protected override void Update()
    {
        if (!Aligning) return;
        var h = DeviceCompass.trueHeading + editorAlign;
        CurrentFacingDeg = h;
        // The heading's lead over the target, wrapped into [0, 360); the second remainder covers
        // sums that start out negative. Heading 10 with target 350 gives 20.
        var b = ((h + 360f - AlignDegreesToTarget) % 360f + 360f) % 360f;
        var k = Math.Clamp(AlignLerpSpeed, 0f, 1f);
        // The needle turns against the lead, by the shorter way round. Heading 91 with target 90
        // gives a lead of 1, so the needle settles towards 359.
        NeedleAngle = DeviceCompass.Normalise(NeedleAngle + DeltaAngle(NeedleAngle, -b) * k);
        if (AlignCompassRect is not null)
        {
            var e = AlignCompassRect.localEulerAngles;
            AlignCompassRect.localEulerAngles = new Vector3(e.X, e.Y, NeedleAngle);
        }
        // The target sits at 0, where angles wrap, so both ends of the range count: with a
        // tolerance of 2, 358 and up or 2 and below. The test uses the eased needle, not the raw
        // heading.
        var onTarget = NeedleAngle >= 360f - AlignTolerance || NeedleAngle <= AlignTolerance;
        var img = AlignCompassImg;
        var scale = onTarget ? Not2AlignScale.Y : Not2AlignScale.X;
        if (img is not null) img.color = Color.Lerp(img.color, onTarget ? AlignedCol : NotAlignedCol, k);
        if (AlignCompassRect is not null)
        {
            var s = AlignCompassRect.localScale.X;
            var n = s + (scale - s) * k;
            AlignCompassRect.localScale = new Vector3(n, n, n);
        }
        if (!onTarget)
        {
            // The hold must be unbroken; one Update off target starts the count again.
            Aligncorrecttime = 0;
            return;
        }
        Aligncorrecttime += Time.deltaTime;
        if (Aligncorrecttime >= AlignWait) CaptureAlignment();
    }

    IEnumerator Capture()
    {
        var manager = AR_Manager.instance;
        var cam = manager is not null ? manager.ArCamera : Camera.main;
        var fwd = cam is not null ? cam.transform.forward : -Vector3.UnitZ;
        // Held upside down, the device has its forward reversed. With no accelerometer delegate
        // the comparison with null is false and forward stays as it is.
        if (AccelerometerY?.Invoke() > 0) fwd = -fwd;
        fwd.Y = 0;
        var flat = LORS.NormaliseOrZero(fwd);
        var go = new SceneObject("TransGO");
        if (cam is not null) go.transform.position = cam.transform.position;
        // A camera pointing straight up or down leaves no level direction once Y is cleared, so
        // identity stands in for a look rotation that would have nothing to face.
        var rot = flat == Vector3.Zero ? Quaternion.Identity : MathUtil.LookRotation(flat, Vector3.UnitY);
        go.transform.rotation = rot;
        // Stops Update from adding hold time and asking for another capture.
        Aligning = false;
        if (AlignCG is not null) StartRoutine(UIGroupFades.CGFadeOut(AlignCG, 0.8f));
        Aligncorrecttime = 0;
        CGOff(StandardInstruction);
        CGOff(CallibrateInstruction);
        CGOff(SkipInstruction);
        CompassUI_AlignHolder?.SetActive(false);
        yield return new WaitForEndOfFrame();
        try
        {
            // The pose was taken before the wait, but the entity is read after it, so the one
            // current at the end of the frame is placed.
            if (manager is not null && manager.arUIManager?.CurrentAREntity is { } entity)
                manager.SpawnImageTargetLive(entity, go.transform, 0);
            else Log.Warning("Compass alignment captured with no entity to place");
        }
        finally
        {
            // The temporary object exists to carry the pose into the spawn call and goes even if
            // that call throws. Listeners below get the rotation as a value and don't depend on
            // it.
            SceneObject.Destroy(go);
        }
        OnAlignCamFoward?.Invoke(rot);
    }
}
