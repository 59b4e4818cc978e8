using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>One UI state: a named, fadeable group with its flags, events and optional skip.</summary>
[Serializable]
public sealed class UICanvasGroup
{
    public string? Name;
    public CanvasGroup? CG;
    public bool useMainBG = true;
    public bool useTopLogo = true;
    public UIType uitype = UIType.General;
    public AF_UITemplateBase? AssociatedTemplatePrefab;
    public RectTransform? TemplateRootIfReq;
    public bool PreFadeInWithCG;
    public readonly UIEvent PreFadeInEvent = new();
    public readonly UIEvent PostFadeInEvent = new();
    public readonly UIEvent PreFadeOutEvent = new();
    public readonly UIEvent PostFadeOutEvent = new();
    public ToggleSaveBehaviour? hasSkip;
    public string? SkipToState;
    public bool DisableGO;

    /// <summary>The object that carries the state's group; null without a group.</summary>
    public SceneObject? sceneObject => CG.IsAlive() ? CG.sceneObject : null;

    /// <summary>True when the skip toggle exists and reads on.</summary>
    public bool SkipIsOn => hasSkip.IsAlive() && hasSkip.GetValue();

    public override string ToString() => Name ?? "(unnamed state)";
}
