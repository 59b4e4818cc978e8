using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>One lintel the visitor can put over the door, with its label.</summary>
public class LintelOption
{
    public SceneObject? Text;
    public SceneObject? Lintel;
}
