namespace Tarnwick.Engine;

/// <summary>Loads a model file straight into the scene.</summary>
public static class Model
{
    /// <summary>The model's objects under <paramref name="parent"/>, or null (logged) when the file cannot be read.</summary>
    public static SceneObject? Load(string path, Transform? parent = null, bool addMeshColliders = false) =>
        ModelAsset.Load(path)?.Instantiate(parent, addMeshColliders);
}
