using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// Walks the simulated device through the world: W/S or Up/Down forward and back, A/D sideways,
/// Q/E down and up, Left/Right turn, Page Up/Page Down look up and down; dragging with the right mouse button looks around. The pose
/// goes to the platform, which the session then reports as the tracked camera pose.
/// </summary>
public sealed class SimCameraController : Component
{
    public SimArPlatform? platform;
    public float speed = 1.2f;
    public float turnSpeed = 70f;
    public float dragDegreesPerPixel = 0.2f;
    public float yaw, pitch;
    Vector2 lastPointer;

    protected override void Start()
    {
        if (platform is null) return;
        var f = platform.pose.forward;
        yaw = MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
        pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
        lastPointer = Input.pointerPosition;
    }

    protected override void Update()
    {
        if (platform is null || platform.path is not null) return;
        var dt = Time.deltaTime;
        var pointer = Input.pointerPosition;
        if (Input.GetButton(PointerButton.Right) && !Input.GetButtonDown(PointerButton.Right))
        {
            var d = pointer - lastPointer;
            yaw -= d.X * dragDegreesPerPixel;
            pitch = Math.Clamp(pitch - d.Y * dragDegreesPerPixel, -85f, 85f);
        }
        lastPointer = pointer;
        if (Input.GetKey(Key.Left)) yaw += turnSpeed * dt;
        if (Input.GetKey(Key.Right)) yaw -= turnSpeed * dt;
        if (Input.GetKey(Key.PageUp)) pitch = Math.Clamp(pitch + turnSpeed * dt, -85f, 85f);
        if (Input.GetKey(Key.PageDown)) pitch = Math.Clamp(pitch - turnSpeed * dt, -85f, 85f);
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0);
        var flatForward = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var flatRight = Vector3.Cross(flatForward, Vector3.UnitY);
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) move += flatForward;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) move -= flatForward;
        if (Input.GetKey(Key.D)) move += flatRight;
        if (Input.GetKey(Key.A)) move -= flatRight;
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        var position = platform.pose.position + move * (speed * dt);
        platform.pose = new ArPose(position, rotation);
    }

    /// <summary>A pose at <paramref name="position"/> looking at <paramref name="target"/>, upright.</summary>
    public static ArPose LookingAt(Vector3 position, Vector3 target) =>
        new(position, MathUtil.LookRotation(Vector3.Normalize(target - position), Vector3.UnitY));
}
