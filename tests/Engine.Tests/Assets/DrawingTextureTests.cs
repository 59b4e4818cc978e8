using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class DrawingTextureTests
{
    [Fact]
    public void The_last_finished_list_stays_until_the_next_one_ends_and_each_end_is_a_new_version()
    {
        var t = new DrawingTexture(100, 100);
        Assert.Throws<InvalidOperationException>(() => t.DrawQuad(new Rect(0, 0, 10, 10), Color.red));
        t.Begin();
        t.DrawQuad(new Rect(0, 0, 10, 10), Color.red);
        t.End();
        var v = t.Version;
        t.Begin();
        t.DrawQuad(new Rect(0, 0, 10, 10), Color.red);
        t.DrawQuad(new Rect(10, 0, 10, 10), Color.red);
        Assert.Equal(4, t.Commands.Vertices.Count); // still the first list
        t.End();
        Assert.Equal(8, t.Commands.Vertices.Count);
        Assert.Equal(v + 1, t.Version);
    }

    [Fact]
    public void A_line_strip_is_one_quad_a_segment_joined_without_gaps_and_segments_out_of_sight_are_left_out()
    {
        var t = new DrawingTexture(100, 100);
        t.Begin();
        t.DrawLineStrip([new(10, 50), new(50, 50), new(50, 90), new(500, 500), new(600, 500)], 4, Color.white);
        t.End();
        var v = t.Commands.Vertices;
        // Two segments on the texture and one leaving it; the last lies wholly outside.
        Assert.Equal(12, v.Count);
        // The first segment's far end and the second's near end are the same mitred corner points.
        Assert.Equal(v[1].position, v[4].position);
        Assert.Equal(v[2].position, v[7].position);
        // A right-angle mitre reaches half the width times √2 from the joint.
        Assert.Equal(2 * MathF.Sqrt(2), Vector2.Distance(v[1].position, new Vector2(50, 50)), 3);
    }

    [Fact]
    public void Circles_off_the_texture_cost_nothing()
    {
        var t = new DrawingTexture(100, 100);
        t.Begin();
        t.DrawCircle(new Vector2(-50, 50), 20, Color.red);
        t.DrawCircle(new Vector2(50, 50), 20, Color.red);
        t.End();
        Assert.Single(t.Commands.Batches);
        Assert.Equal(31, t.Commands.Vertices.Count); // centre and 30 rim points
    }
}
