using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>One height of the tower: its label, its model, and where the lintel and roof sit on it.</summary>
public class BrochHeight
{
    public SceneObject? Text;
    public SceneObject? Broch;
    public Transform? LintelPos;
    public Transform? RoofPos;
}
