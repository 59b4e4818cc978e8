/*
 * Selects how UIAnimationCurve.Sample reshapes the progress between two keys.
 */
namespace Tarnwick.Engine;

public enum UIInterpolation { Linear, EaseInOut, EaseIn, EaseOut, Constant }
