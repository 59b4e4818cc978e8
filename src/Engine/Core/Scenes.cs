namespace Tarnwick.Engine;

/// <summary>Named scene builders (the C# form of scene files), loaded and unloaded by name.</summary>
public static class Scenes
{
    static readonly Dictionary<string, Action<Scene>> builders = new();

    public static Scene Active => Runtime.World.ActiveScene;
    public static IReadOnlyList<Scene> Loaded => Runtime.World.LoadedScenes;

    public static void Register(string name, Action<Scene> build) => builders[name] = build;
    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Builds the named scene and makes it active. In single mode every other scene is unloaded
    /// (its objects destroyed at the end of the frame) except objects kept across loads.
    /// </summary>
    public static Scene Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var scene = Runtime.World.NewScene(name, mode);
        build(scene);
        return scene;
    }

    /// <summary>An empty scene, made active (tests and builders that need no registration).</summary>
    public static Scene Create(string name, LoadSceneMode mode = LoadSceneMode.Additive) => Runtime.World.NewScene(name, mode);

    public static void Unload(Scene scene) => Runtime.World.UnloadScene(scene);

    public static void SetActive(Scene scene) => Runtime.World.ActiveScene = scene;

    internal static void Reset() => builders.Clear();
}
