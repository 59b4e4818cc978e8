using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The authored objects that belong to one language.</summary>
[Serializable]
public sealed class Language
{
    public SceneObject?[] LangObjects = [];
}
