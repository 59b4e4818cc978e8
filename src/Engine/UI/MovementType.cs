/*
 * Names three movement modes; Unrestricted is the default value, zero.
 */
namespace Tarnwick.Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }
