using System.Diagnostics.CodeAnalysis;

namespace Tarnwick.Engine;

public static class SceneObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? o) => o is not null && !o.IsDestroyed;
    public static bool IsAlive([NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed && c.IsAttached && !c.sceneObject.IsDestroyed;
}
