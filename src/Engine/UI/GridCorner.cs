/*
 * Names the corner a grid starts from; GridLayoutGroup does arithmetic on the numeric values, so
 * their order matters.
 */
namespace Tarnwick.Engine;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
