/*
 * Checks that LookRotation turns the -Z axis onto a given direction, within a small rounding
 * error.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Core;

public sealed class LookRotationTests
{
    [Theory]
    [InlineData(0, 0, -1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, -1, 0)] // straight down, as a top-down map camera looks
    [InlineData(0, 1, 0)]
    [InlineData(0.3, -0.9, 0.2)]
    public void TurnsMinusZOntoTheDirection(double x, double y, double z)
    {
        var dir = Vector3.Normalize(new Vector3((float)x, (float)y, (float)z));
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        var forward = Vector3.Transform(-Vector3.UnitZ, q);
        // The straight up and down cases lie parallel to the up vector, where their cross product
        // is zero.
        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.W));
        Assert.True(Vector3.Distance(dir, forward) < 1e-4f, $"{forward} != {dir}");
    }
}
