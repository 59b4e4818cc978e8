/*
 * Chooses whether text too tall for its box is cut.
 */
namespace Tarnwick.Engine;

public enum VerticalWrapMode { Truncate, Overflow }
