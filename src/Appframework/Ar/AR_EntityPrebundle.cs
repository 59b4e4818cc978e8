using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Entity models built into the program, by record entry name: used where no bundle is downloaded.</summary>
public sealed class AR_EntityPrebundle : Component
{
    [Serializable]
    public sealed class Prebundle
    {
        public string RecordEntryName = "";
        public string PrefabNameResources = "";
    }

    public static AR_EntityPrebundle? instance;

    static AR_EntityPrebundle() => Runtime.RegisterReset(() => instance = null);

    public Prebundle[] EntityPrebundles = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The built-in model of the first entry named exactly <paramref name="recordEntryName"/>, or null.</summary>
    public AR_Entity? GetEntityPreBundle(string? recordEntryName)
    {
        var entry = Array.Find(EntityPrebundles, p => p.RecordEntryName == recordEntryName);
        if (entry is null) return null;
        return Resources.Load(entry.PrefabNameResources) switch
        {
            SceneObject go => go.GetComponent<AR_Entity>(),
            AR_Entity e => e,
            _ => null,
        };
    }
}
