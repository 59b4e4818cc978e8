using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Placed on a template object: its records open in a map pop-up built from this holder.</summary>
public class TemplateTypePopUp : Component
{
    public SceneObject? PopUpHolderPrefab;
}
