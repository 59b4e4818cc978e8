/*
 * Names the two transition modes; None is the default value.
 */
namespace Tarnwick.Engine;

public enum Transition { None, ColorTint }
