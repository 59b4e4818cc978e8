/*
 * Finds the scene builders of this assembly by reflection, once, when the class is first used, and
 * RegisterAll then hands each to the engine by name with a delegate that builds it.
 */
using System.Reflection;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

public static class GuideScenes
{
    public static IReadOnlyDictionary<string, IGuideScene> All { get; } = Discover();

    static Dictionary<string, IGuideScene> Discover()
    {
        var found = new Dictionary<string, IGuideScene>(StringComparer.Ordinal);
        foreach (var t in typeof(GuideScenes).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IGuideScene).IsAssignableFrom(t)) continue;
            // A builder whose constructors all take arguments is skipped without an error; a
            // private parameterless one counts, hence nonPublic below.
            if (t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is null) continue;
            var scene = (IGuideScene)Activator.CreateInstance(t, nonPublic: true)!;
            // Names are case-sensitive; if two builders share one, the later found replaces the
            // earlier.
            found[scene.Name] = scene;
        }
        return found;
    }

    /// <summary>Registers every builder with the engine's scene list, bound to <paramref name="context"/>.</summary>
    public static void RegisterAll(GuideContext context)
    {
        foreach (var s in All.Values) Scenes.Register(s.Name, scene => s.Build(scene, context));
    }
}
