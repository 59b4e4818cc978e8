/*
 * Keeps a scene's root objects in sibling order; SceneObject adds and removes its roots here, and
 * Transform's sibling index of a parentless object is its place in this list.
 */
namespace Tarnwick.Engine;

/// <summary>A set of root objects loaded together; unloading destroys them.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> rootObjects => roots;

    internal Scene(string name) => this.name = name;

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        // Removing first makes the clamp use the shortened count, so int.MaxValue lands exactly at
        // the end.
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => name;
}
