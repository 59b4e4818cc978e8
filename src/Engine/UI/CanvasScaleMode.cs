/*
 * Selects whether Canvas computes its scale from the window or takes constantScaleFactor.
 */
namespace Tarnwick.Engine;

public enum CanvasScaleMode { ScaleWithScreenSize, ConstantPixelSize }
