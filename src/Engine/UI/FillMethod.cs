/*
 * Names the ways a fill can run: across, up and down, or around a full circle.
 */
using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }
