using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A camera that orbits a target: one finger (or the mouse) turns it, two fingers pinch to zoom,
/// and turning and zooming ease towards what was asked. Runs after all other per-frame work so the
/// camera follows a target that moved in the same frame. Pitch is positive looking down.
/// </summary>
public class CameraOrbit : Component
{
    const float Deg = 180f / MathF.PI;

    public Camera? camera;
    public Transform? target;
    public Vector3 targetOffset;
    public float distance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 5f;
    public float ySpeed = 5f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public float zoomRate = 10f;
    public float panSpeed = 0.3f;
    public float zoomDampening = 5f;
    public float xDeg;
    public float yDeg;
    public float currentDistance;
    public float desiredDistance;
    public Quaternion currentRotation = Quaternion.Identity;
    public Quaternion desiredRotation = Quaternion.Identity;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 position;
    public Vector3 lastmouse;
    public IFreezesCamera? close3d;

    /// <summary>Page Up / Page Down zoom for a desk without a keypad; a device build turns it off.</summary>
    public bool desktopInput = true;

    protected override void OnEnable() => Init();

    public void Init()
    {
        if (!target.IsAlive())
        {
            var made = new SceneObject("Cam Target");
            made.transform.position = transform.position + transform.forward * distance;
            target = made.transform;
        }
        distance = Vector3.Distance(transform.position, target.position);
        currentDistance = desiredDistance = distance;
        position = transform.position;
        rotation = currentRotation = desiredRotation = transform.rotation;
        // signed angles, so an untouched camera keeps the pose it was given
        var f = transform.forward;
        xDeg = MathF.Atan2(-f.X, -f.Z) * Deg;
        yDeg = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Deg;
    }

    /// <summary>True when the window point lies inside the camera's view.</summary>
    public bool InputWithinViewport(Vector2 inputpos)
    {
        var w = camera is { } c ? c.pixelWidth : Screen.width;
        var h = camera is { } c2 ? c2.pixelHeight : Screen.height;
        if (w <= 0 || h <= 0) return false;
        var x = inputpos.X / w;
        var y = inputpos.Y / h;
        return x is >= 0f and <= 1f && y is >= 0f and <= 1f;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>The camera's rotation for a yaw and a pitch (positive looking down).</summary>
    public static Quaternion OrbitRotation(float pitch, float yaw) => MathUtil.FromEulerDegrees(new Vector3(-pitch, yaw, 0f));

    protected override void LateUpdate()
    {
        if (close3d is { FreezeCam: true } || !target.IsAlive()) return;
        var dt = Time.deltaTime;
        if (desktopInput)
        {
            if (Input.GetKey(Key.PageUp)) desiredDistance -= ZoomStep(dt * 10f);
            if (Input.GetKey(Key.PageDown)) desiredDistance += ZoomStep(dt * 10f);
        }
        if (Touches.touchCount >= 2)
        {
            var t0 = Touches.GetTouch(0);
            var t1 = Touches.GetTouch(1);
            var before = Vector2.Distance(t0.position - t0.deltaPosition, t1.position - t1.deltaPosition);
            var now = Vector2.Distance(t0.position, t1.position);
            desiredDistance += ZoomStep((before - now) * dt);
        }
        else if (Touches.touchCount == 1)
        {
            var t = Touches.GetTouch(0);
            if (t.phase == TouchPhase.Moved && InputWithinViewport(t.position)) Turn(t.deltaPosition);
        }
        else lastmouse = Vector3.Zero;

        desiredRotation = OrbitRotation(yDeg, xDeg);
        currentRotation = transform.rotation;
        var k = Math.Clamp(dt * zoomDampening, 0f, 1f);
        rotation = Quaternion.Normalize(Quaternion.Lerp(currentRotation, desiredRotation, k));
        transform.rotation = rotation;

        desiredDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance += (desiredDistance - currentDistance) * k;
        position = target.position - Vector3.Transform(-Vector3.UnitZ, rotation) * currentDistance;
        transform.position = position;
    }

    // proportional to the distance, so a pinch feels the same near and far
    float ZoomStep(float amount) => amount * zoomRate * 0.0025f * MathF.Abs(desiredDistance);

    void Turn(Vector2 delta)
    {
        xDeg += delta.X * xSpeed * 0.002f;
        // window y grows downwards: dragging down lifts the camera over the target
        yDeg = ClampAngle(yDeg + delta.Y * ySpeed * 0.002f, yMinLimit, yMaxLimit);
    }
}
