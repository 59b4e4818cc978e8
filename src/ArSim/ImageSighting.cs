using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>A reference image seen in one frame, with its pose in world space.</summary>
public readonly record struct ImageSighting(string name, ArPose pose, int inliers);
