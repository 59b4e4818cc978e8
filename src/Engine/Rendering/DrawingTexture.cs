using System.Numerics;
using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

/// <summary>
/// An off-screen texture drawn from a retained list of commands (textured quads, line strips,
/// filled circles) in its own pixels (origin top-left, y down). Code that must not know the
/// graphics backend fills it between <see cref="Begin"/> and <see cref="End"/>; the window's
/// renderer runs the list into a GPU render texture only when it changed (<see cref="Version"/>),
/// and a headless host may ignore it. Show it on a <see cref="RawImage"/> like any texture.
/// </summary>
public sealed class DrawingTexture : Texture
{
    DrawList commands = new();
    DrawList building = new();
    bool open;

    public DrawingTexture(int width, int height)
    {
        SetSize(width, height);
        Version = 1;
    }

    /// <summary>Filled in before the commands run.</summary>
    public Color clearColor = Color.clear;

    /// <summary>The last finished list (what the renderer draws).</summary>
    public DrawList Commands => commands;

    public void SetSize(int newWidth, int newHeight)
    {
        newWidth = Math.Max(1, newWidth);
        newHeight = Math.Max(1, newHeight);
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Version++;
    }

    /// <summary>Starts a new list; the previous one stays drawable until <see cref="End"/>.</summary>
    public void Begin()
    {
        building.Clear();
        open = true;
    }

    /// <summary>Makes the new list the texture's content.</summary>
    public void End()
    {
        if (!open) return;
        building.Flush();
        (commands, building) = (building, commands);
        open = false;
        Version++;
    }

    DrawList Target => open ? building : throw new InvalidOperationException("Call Begin before drawing into the texture.");

    public void PushClip(Rect rect) => Target.PushClip(rect);
    public void PopClip() => Target.PopClip();

    /// <summary>A quad, textured or (texture null) plain; <paramref name="uv"/> in 0..1, v down.</summary>
    public void DrawQuad(Rect rect, Color color, Texture? texture = null, Rect? uv = null) => Target.AddQuad(rect, color, texture, uv);

    /// <summary>
    /// A polyline of the given width, joined with mitres (cut back on sharp turns). Segments that
    /// lie wholly outside the texture are left out.
    /// </summary>
    public void DrawLineStrip(ReadOnlySpan<Vector2> points, float lineWidth, Color color)
    {
        var list = Target;
        if (points.Length < 2 || lineWidth <= 0) return;
        var half = lineWidth / 2f;
        var bounds = new Rect(-half, -half, width + lineWidth, height + lineWidth);
        Span<UIVertex> quad = stackalloc UIVertex[4];
        ReadOnlySpan<int> quadIndices = [0, 1, 2, 0, 2, 3];
        var prevL = Vector2.Zero;
        var prevR = Vector2.Zero;
        var havePrev = false;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            if (!SegmentNear(a, b, bounds))
            {
                havePrev = false;
                continue;
            }
            var d = b - a;
            var len = d.Length();
            if (len < 1e-4f) continue;
            var n = new Vector2(-d.Y, d.X) / len * half;
            Vector2 aL, aR;
            if (havePrev)
            {
                (aL, aR) = (prevL, prevR);
            }
            else
            {
                aL = a + n;
                aR = a - n;
            }
            var bL = b + n;
            var bR = b - n;
            // Mitre towards the next segment so the joint has no gap.
            if (i + 2 < points.Length)
            {
                var d2 = points[i + 2] - b;
                var len2 = d2.Length();
                if (len2 >= 1e-4f)
                {
                    var t = d / len + d2 / len2;
                    var tl = t.Length();
                    if (tl > 1e-4f)
                    {
                        t /= tl;
                        var m = new Vector2(-t.Y, t.X);
                        var cos = Vector2.Dot(m, n / half);
                        // Beyond a sharp turn the mitre would shoot out: the joint is left square.
                        if (cos > 0.5f)
                        {
                            var miter = m * (half / cos);
                            bL = b + miter;
                            bR = b - miter;
                        }
                    }
                }
            }
            quad[0] = new UIVertex(aL, Vector2.Zero, color);
            quad[1] = new UIVertex(bL, Vector2.Zero, color);
            quad[2] = new UIVertex(bR, Vector2.Zero, color);
            quad[3] = new UIVertex(aR, Vector2.Zero, color);
            list.AddTriangles(quad, quadIndices);
            (prevL, prevR, havePrev) = (bL, bR, true);
        }
    }

    static bool SegmentNear(Vector2 a, Vector2 b, Rect r) =>
        !(Math.Max(a.X, b.X) < r.xMin || Math.Min(a.X, b.X) > r.xMax || Math.Max(a.Y, b.Y) < r.yMin || Math.Min(a.Y, b.Y) > r.yMax);

    /// <summary>A filled disc.</summary>
    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        var list = Target;
        if (radius <= 0) return;
        if (center.X + radius < 0 || center.Y + radius < 0 || center.X - radius > width || center.Y - radius > height) return;
        var segments = Math.Clamp((int)(radius * 1.5f), 8, 48);
        if (segments % 2 == 1) segments++;
        // Quads of (centre, rim i, rim i+1, rim i+2): half as many primitives as a fan of triangles.
        Span<UIVertex> v = stackalloc UIVertex[segments + 1];
        v[0] = new UIVertex(center, Vector2.Zero, color);
        for (var i = 0; i < segments; i++)
        {
            var ang = i * MathF.Tau / segments;
            v[i + 1] = new UIVertex(center + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * radius, Vector2.Zero, color);
        }
        Span<int> idx = stackalloc int[segments * 3];
        var k = 0;
        for (var i = 0; i < segments; i += 2)
        {
            var r0 = i + 1;
            var r1 = (i + 1) % segments + 1;
            var r2 = (i + 2) % segments + 1;
            idx[k++] = 0; idx[k++] = r0; idx[k++] = r1;
            idx[k++] = 0; idx[k++] = r1; idx[k++] = r2;
        }
        list.AddTriangles(v, idx[..k]);
    }
}
