using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>Fades a button while the program has turned it off, so it does not look usable beside "nothing to do".</summary>
public sealed class DimWhenDisabled : Component
{
    public Selectable? target;
    public float dimmed = 0.4f;
    CanvasGroup? group;

    protected override void Awake()
    {
        target ??= GetComponent<Selectable>();
        group = GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
    }

    protected override void Update()
    {
        if (group is null || !target.IsAlive()) return;
        var alpha = target.interactable ? 1f : dimmed;
        if (group.alpha != alpha) group.alpha = alpha;
    }
}
