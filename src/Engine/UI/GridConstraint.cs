/*
 * Tells GridLayoutGroup whether columns, rows or neither are fixed in number.
 */
namespace Tarnwick.Engine;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
