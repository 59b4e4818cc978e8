/*
 * Two scene loading modes; Single is 0, so an unset field means Single.
 */
namespace Tarnwick.Engine;

public enum LoadSceneMode { Single, Additive }
