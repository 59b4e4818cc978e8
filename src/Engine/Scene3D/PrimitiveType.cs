/*
 * Names the built-in shapes that SceneObject.CreatePrimitive can build.
 */
namespace Tarnwick.Engine;

public enum PrimitiveType { Cube, Sphere, Plane, Quad }
