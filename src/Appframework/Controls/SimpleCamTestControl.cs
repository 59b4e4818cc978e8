using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A fly camera for testing at a desk: it turns towards the pointer, W/S/A/D/Q/E move it along its
/// own axes, Shift speeds it up the longer it is held, and Space keeps its height.
/// </summary>
public class SimpleCamTestControl : Component
{
    public float LookSpeed = 0.3f;
    public float mainSpeed = 1f;
    public float shiftAdd = 2f;
    public float maxShift = 3f;
    public float camSens = 0.5f;
    public bool HideMousePointer;
    public Vector3 lastMouse;
    public float totalRun = 1f;

    protected override void Start() => Cursor.visible = !HideMousePointer;

    protected override void Update()
    {
        var cam = GetComponent<Camera>() ?? Camera.main;
        if (cam is not null)
        {
            var look = cam.ScreenPointToRay(Input.pointerPosition).direction;
            var want = MathUtil.LookRotation(look, Vector3.UnitY);
            transform.rotation = Quaternion.Slerp(transform.rotation, want, Math.Clamp(LookSpeed, 0f, 1f));
        }
        var dir = Direction();
        Vector3 move;
        if (Input.shift)
        {
            totalRun += Time.deltaTime;
            move = Vector3.Clamp(dir * totalRun * shiftAdd, new Vector3(-maxShift), new Vector3(maxShift));
        }
        else
        {
            totalRun = Math.Clamp(totalRun / 2f, 1f, 1000f);
            move = dir * mainSpeed;
        }
        var height = transform.position.Y;
        // +z along the view: the camera looks down its -z axis
        var local = new Vector3(move.X, move.Y, -move.Z) * Time.deltaTime;
        transform.position += Vector3.Transform(local, transform.rotation);
        if (Input.GetKey(Key.Space)) transform.position = transform.position with { Y = height };
    }

    static Vector3 Direction()
    {
        var d = Vector3.Zero;
        if (Input.GetKey(Key.W)) d.Z += 1;
        if (Input.GetKey(Key.S)) d.Z -= 1;
        if (Input.GetKey(Key.A)) d.X -= 1;
        if (Input.GetKey(Key.D)) d.X += 1;
        if (Input.GetKey(Key.Q)) d.Y += 1;
        if (Input.GetKey(Key.E)) d.Y -= 1;
        return d;
    }
}
