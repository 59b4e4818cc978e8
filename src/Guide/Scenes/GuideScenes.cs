using System.Reflection;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>What a scene builder may read: the command line and where the content server is.</summary>
public sealed class GuideContext
{
    public required GuideOptions Options { get; init; }
    /// <summary>Base URL of the content server, ending in "/".</summary>
    public string? ServerUrl { get; set; }
    public string? PublicServerUrl { get; set; }
    /// <summary>The content folder the embedded server serves (null when an outside server is used).</summary>
    public string? ContentFolder { get; set; }
}

/// <summary>
/// A scene the program can start in (<c>--scene NAME</c>). Builders are found by reflection, so a
/// new screen or developer scene is one class and needs no central list.
/// </summary>
public interface IGuideScene
{
    string Name { get; }
    void Build(Scene scene, GuideContext context);
}

public static class GuideScenes
{
    public static IReadOnlyDictionary<string, IGuideScene> All { get; } = Discover();

    static Dictionary<string, IGuideScene> Discover()
    {
        var found = new Dictionary<string, IGuideScene>(StringComparer.Ordinal);
        foreach (var t in typeof(GuideScenes).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IGuideScene).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is null) continue;
            var scene = (IGuideScene)Activator.CreateInstance(t, nonPublic: true)!;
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
