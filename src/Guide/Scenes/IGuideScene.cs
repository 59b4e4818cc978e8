using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>
/// A scene the program can start in (<c>--scene NAME</c>). Builders are found by reflection, so a
/// new screen or developer scene is one class and needs no central list.
/// </summary>
public interface IGuideScene
{
    string Name { get; }
    void Build(Scene scene, GuideContext context);
}
