/*
 * Chooses whether GridLayoutGroup fills its cells row by row or column by column.
 */
namespace Tarnwick.Engine;

public enum GridAxis { Horizontal, Vertical }
