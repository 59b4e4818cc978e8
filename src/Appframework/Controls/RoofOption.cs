using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>One roof the visitor can put on the tower, with its label.</summary>
public class RoofOption
{
    public SceneObject? Text;
    public SceneObject? Roof;
}
