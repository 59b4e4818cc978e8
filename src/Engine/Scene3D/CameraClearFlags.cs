/*
 * Lists three clear choices; SolidColor is zero, thus the default value.
 */
namespace Tarnwick.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }
