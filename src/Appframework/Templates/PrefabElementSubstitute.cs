using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>In a list item, an optional element of this name is replaced by another.</summary>
[Serializable]
public class PrefabElementSubstitute
{
    public AF_PrefabElement? ElementToMatch;
    public AF_PrefabElement? Replacement;
}
