using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// Draws the world's surfaces into a grey frame from a camera pose, in managed code: no GPU, so
/// image matching and headless tests see real pixels. Each surface is cast per pixel with
/// quantities that are linear along a row, a depth buffer keeps the nearest, pictures are sampled bilinearly.
/// </summary>
public sealed class SimRasterizer
{
    readonly SimCameraModel camera;
    readonly float[] depth;

    public byte[] frame { get; }
    public SimCameraModel model => camera;

    public SimRasterizer(SimCameraModel camera)
    {
        this.camera = camera;
        frame = new byte[camera.width * camera.height];
        depth = new float[camera.width * camera.height];
    }

    public byte[] Render(SimWorld world, ArPose pose, byte background = 40)
    {
        Array.Fill(frame, background);
        Array.Fill(depth, float.PositiveInfinity);
        foreach (var s in world.surfaces) Draw(s, pose);
        return frame;
    }

    void Draw(SimSurface s, ArPose pose)
    {
        int w = camera.width, h = camera.height;
        var (x0, y0, x1, y1) = ScreenBox(s, pose);
        if (x0 > x1 || y0 > y1) return;
        var n = s.normal;
        var c = pose.position;
        var num = Vector3.Dot(n, s.center - c);
        var f = camera.focal;
        var px = camera.principal;
        // dir(x, y) = forward + right·(x − px)/f + up·(py − y)/f: every dot product below is linear in x and y.
        Vector3 D0 = pose.forward - pose.right * (px.X / f) + pose.up * (px.Y / f), Dx = pose.right / f, Dy = -pose.up / f;
        var ax = s.axisX;
        var az = s.axisZ;
        var rel = c - s.center;
        float u0 = Vector3.Dot(rel, ax), v0 = Vector3.Dot(rel, az);
        float hx = s.size.X * 0.5f, hz = s.size.Y * 0.5f;
        var pic = s.picture;
        int pw = s.pictureWidth, ph = s.pictureHeight;
        for (var y = y0; y <= y1; y++)
        {
            var rowD = D0 + Dy * y;
            float dn = Vector3.Dot(n, rowD), dnx = Vector3.Dot(n, Dx);
            float du = Vector3.Dot(ax, rowD), dux = Vector3.Dot(ax, Dx);
            float dv = Vector3.Dot(az, rowD), dvx = Vector3.Dot(az, Dx);
            var row = y * w;
            for (var x = x0; x <= x1; x++)
            {
                var denom = dn + dnx * x;
                if (MathF.Abs(denom) < 1e-9f) continue;
                var t = num / denom;
                if (t <= 1e-3f || t >= depth[row + x]) continue;
                var lu = u0 + t * (du + dux * x);
                var lv = v0 + t * (dv + dvx * x);
                if (lu < -hx || lu > hx || lv < -hz || lv > hz) continue;
                depth[row + x] = t;
                byte g;
                if (pic is not null)
                    g = Sample(pic, pw, ph, (lu + hx) / s.size.X * pw - 0.5f, (lv + hz) / s.size.Y * ph - 0.5f);
                else if (s.checker > 0)
                    g = (((int)MathF.Floor(lu / s.checker) + (int)MathF.Floor(lv / s.checker)) & 1) == 0 ? s.tone : (byte)Math.Max(0, s.tone - 24);
                else g = s.tone;
                frame[row + x] = g;
            }
        }
    }

    static byte Sample(byte[] pic, int w, int h, float fx, float fy)
    {
        fx = Math.Clamp(fx, 0, w - 1.001f);
        fy = Math.Clamp(fy, 0, h - 1.001f);
        int ix = (int)fx, iy = (int)fy;
        float ax = fx - ix, ay = fy - iy;
        var o = iy * w + ix;
        var top = pic[o] + (pic[o + 1] - pic[o]) * ax;
        var bottom = pic[o + w] + (pic[o + w + 1] - pic[o + w]) * ax;
        return (byte)(top + (bottom - top) * ay + 0.5f);
    }

    /// <summary>Pixel box the surface can cover; the whole frame when a corner is behind the camera.</summary>
    (int, int, int, int) ScreenBox(SimSurface s, ArPose pose)
    {
        int w = camera.width, h = camera.height;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var behind = 0;
        foreach (var corner in s.Corners())
        {
            var p = camera.Project(pose, corner);
            if (p.Z <= 0.01f)
            {
                behind++;
                continue;
            }
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        if (behind == 4) return (1, 1, 0, 0);
        if (behind > 0) return (0, 0, w - 1, h - 1);
        return (Math.Max(0, (int)MathF.Floor(minX)), Math.Max(0, (int)MathF.Floor(minY)),
            Math.Min(w - 1, (int)MathF.Ceiling(maxX)), Math.Min(h - 1, (int)MathF.Ceiling(maxY)));
    }
}
