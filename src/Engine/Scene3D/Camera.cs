using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A view into the 3D scene, drawn to the window or into <see cref="targetTexture"/> (which a raw image
/// can show). Cameras draw in increasing <see cref="depth"/>. Screen points are in pixels of the
/// camera's target with the origin top-left and y down, the same as <see cref="Input.pointerPosition"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    static readonly List<Camera> enabledCameras = new();

    static Camera() => Runtime.RegisterReset(enabledCameras.Clear);

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view's height in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public float depth;
    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int cullingMask = -1;
    public RenderTexture? targetTexture;

    /// <summary>The enabled camera tagged "MainCamera", else the lowest-depth one drawing to the window.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in enabledCameras)
                if (c.sceneObject.tag == MainCameraTag) return c;
            Camera? best = null;
            foreach (var c in enabledCameras)
                if (c.targetTexture is null && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras in drawing order (by depth, then by when they were enabled).</summary>
    public static Camera[] allCameras => enabledCameras.OrderBy(c => c.depth).ToArray();
    public static int allCamerasCount => enabledCameras.Count;

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f;

    /// <summary>Camera placement from the world matrix, so parents' rotation and scale apply.</summary>
    public (Vector3 position, Vector3 forward, Vector3 up, Vector3 right) Basis
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var f = Vector3.TransformNormal(-Vector3.UnitZ, m);
            var u = Vector3.TransformNormal(Vector3.UnitY, m);
            f = f.LengthSquared() > 0 ? Vector3.Normalize(f) : -Vector3.UnitZ;
            var r = Vector3.Cross(f, u);
            r = r.LengthSquared() > 1e-12f ? Vector3.Normalize(r) : Vector3.UnitX;
            u = Vector3.Cross(r, f);
            return (m.Translation, f, u, r);
        }
    }

    /// <summary>World to camera space (camera looks down -Z), row-vector convention like the rest of System.Numerics.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var (p, f, u, _) = Basis;
            return Matrix4x4.CreateLookAt(p, p + f, u);
        }
    }

    /// <summary>GL-style projection (clip z from -1 at the near plane to 1 at the far plane).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                var h = orthographicSize;
                var w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var y = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                y / aspect, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin top-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        ViewportPointToRay(new Vector2(screenPoint.X / pixelWidth, screenPoint.Y / pixelHeight));

    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>The ray through a viewport point (0..1, origin top-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (p, f, u, r) = Basis;
        var nx = viewport.X * 2f - 1f;
        var ny = 1f - viewport.Y * 2f;
        if (orthographic)
        {
            var origin = p + r * (nx * orthographicSize * aspect) + u * (ny * orthographicSize) + f * nearClipPlane;
            return new Ray(origin, f);
        }
        var t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(f + r * (nx * t * aspect) + u * (ny * t));
        return new Ray(p + dir * (nearClipPlane / Vector3.Dot(dir, f)), dir);
    }

    /// <summary>Screen pixels (origin top-left) and, in z, the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Viewport position (0..1, origin top-left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var (p, f, u, r) = Basis;
        var d = world - p;
        var z = Vector3.Dot(d, f);
        float nx, ny;
        if (orthographic)
        {
            nx = Vector3.Dot(d, r) / (orthographicSize * aspect);
            ny = Vector3.Dot(d, u) / orthographicSize;
        }
        else
        {
            var t = MathF.Tan(fieldOfView * MathF.PI / 360f);
            var zz = MathF.Abs(z) < 1e-7f ? 1e-7f : z;
            nx = Vector3.Dot(d, r) / (zz * t * aspect);
            ny = Vector3.Dot(d, u) / (zz * t);
        }
        return new Vector3((nx + 1f) * 0.5f, (1f - ny) * 0.5f, z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (p, f, _, _) = Basis;
        var ray = ScreenPointToRay(screen);
        var along = Vector3.Dot(ray.direction, f);
        if (orthographic) return ray.origin + ray.direction * (screen.Z - nearClipPlane);
        return p + ray.direction * (screen.Z / along);
    }

    protected internal override void OnEnable() => enabledCameras.Add(this);
    protected internal override void OnDisable() => enabledCameras.Remove(this);
}
