using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A button's way of choosing what the 3D overlay shows when it next opens.</summary>
public class PutToObject3dOverlay : Component
{
    public SceneObject? TargetObject;
    public float Scale = 1f;

    public void btn_OnLoadObject3dTemplate() => Object3DOverlay.MarkToShow(TargetObject, Scale);
}
