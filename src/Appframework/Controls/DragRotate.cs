using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Turns an object by dragging on it (the touched point follows the finger over the object), and
/// turns and scales it with two fingers. Only touches whose ray hits <see cref="collider"/> count;
/// off the collider the object keeps its last rotation.
/// </summary>
public class DragRotate : Component
{
    public float scl;
    public float smin = 0.15f;
    public float smax = 0.21f;
    public float ZoomSensitivity = 1f;
    public Camera? camera;
    public Collider? collider;
    public bool isZooming;
    public bool isDragging;
    public RaycastHit hit;
    public Ray ray;
    public Vector3 lastDragVec;
    public Vector3 lastHitpoint;
    public Quaternion StartDragRot = Quaternion.Identity;
    public float CurrentScale = 1f;
    public float StartZoomDelta;
    public int currentstate;

    float lastTwistAngle;

    protected override void Start() => scl = transform.localScale.X;

    /// <summary>0 nothing pressed, 1 pressed with no drag yet, 2 dragging, 3 two fingers.</summary>
    public int GetState()
    {
        var count = Touches.activeCount;
        if (count == 0) return 0;
        if (count > 1) return 3;
        return isDragging ? 2 : 1;
    }

    /// <summary>Direction of pos2 − pos1 from the +x axis, in [0, 360).</summary>
    public static float Angle(Vector2 pos1, Vector2 pos2)
    {
        var d = pos2 - pos1;
        if (d.LengthSquared() < 1e-30f) return 0f;
        var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        if (a < 0f) a += 360f;
        // a hair below zero rounds up to 360 in single precision
        return a >= 360f ? 0f : a;
    }

    protected override void Update()
    {
        if (Touches.activeCount <= 1) isZooming = false;
        currentstate = GetState();
        if (currentstate == 0)
        {
            isZooming = isDragging = false;
            return;
        }
        var cam = camera ?? Camera.main;
        if (cam is null) return;
        var pointer = Touches.GetTouch(0).position;
        var hitNow = Cast(cam, pointer);
        switch (currentstate)
        {
            case 1:
                isZooming = false;
                if (hitNow && !isDragging) BeginGesture();
                isDragging = hitNow;
                break;
            case 2:
                isZooming = false;
                if (hitNow) transform.rotation = Shortest(lastDragVec, hit.point - transform.position) * StartDragRot;
                break;
            case 3:
                TwoFingers(cam);
                break;
        }
    }

    void TwoFingers(Camera cam)
    {
        isDragging = false;
        var p0 = Touches.GetTouch(0).position;
        var p1 = Touches.GetTouch(1).position;
        var angle = Angle(p0, p1);
        var twist = isZooming ? Wrap(angle - lastTwistAngle) : 0f;
        lastTwistAngle = angle;
        var midHit = Cast(cam, (p0 + p1) / 2f);
        var spread = Vector2.Distance(p0, p1);
        if (!isZooming)
        {
            if (midHit) BeginGesture();
            scl = CurrentScale = transform.localScale.X;
            StartZoomDelta = spread;
            isZooming = true;
            return;
        }
        var axis = (midHit ? hit.point : Vector3.Zero) - transform.position;
        // window y grows downwards, so a twist on screen turns the other way about the view axis
        if (axis.LengthSquared() > 1e-12f && twist != 0f)
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), -twist * MathF.PI / 180f) * transform.rotation;
        // fingers that began at one point give no ratio: the scale stays
        var ratio = StartZoomDelta > 1e-6f ? spread / StartZoomDelta : 1f;
        var factor = 1f - (1f - ratio) * ZoomSensitivity;
        Log.Info(ratio + ":" + factor);
        scl = Math.Clamp(CurrentScale * factor, smin, smax);
        transform.localScale = new Vector3(scl);
    }

    void BeginGesture()
    {
        lastDragVec = hit.point - transform.position;
        StartDragRot = transform.rotation;
    }

    bool Cast(Camera cam, Vector2 at)
    {
        ray = cam.ScreenPointToRay(at);
        return collider.IsAlive() && collider.Raycast(ray, out hit);
    }

    static float Wrap(float degrees)
    {
        while (degrees <= -180f) degrees += 360f;
        while (degrees > 180f) degrees -= 360f;
        return degrees;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion Shortest(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(a, Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
