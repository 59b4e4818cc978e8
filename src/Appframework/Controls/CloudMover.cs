using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Turns its object steadily about its own axes (clouds, sky domes, props).</summary>
public class CloudMover : Component
{
    public Vector3 RotPerSec;

    protected override void Update() => transform.Rotate(RotPerSec * Time.deltaTime);
}
