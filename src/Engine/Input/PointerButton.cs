/*
 * Numbers the buttons 0 to 4, which Input uses as array indexes.
 */
namespace Tarnwick.Engine;

public enum PointerButton { Left = 0, Right = 1, Middle = 2, Back = 3, Forward = 4 }
