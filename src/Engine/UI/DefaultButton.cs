namespace Tarnwick.Engine;

/// <summary>
/// Marks a screen's main action: Enter uses it while no control has the keyboard focus. When several
/// are usable, the one that became active last (the screen in front) wins.
/// </summary>
public sealed class DefaultButton : Component
{
    static readonly List<DefaultButton> active = new();

    static DefaultButton() => Runtime.RegisterReset(active.Clear);

    protected internal override void OnEnable()
    {
        active.Remove(this);
        active.Add(this);
    }

    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>The main action Enter would use now: on a shown, usable screen.</summary>
    public static Button? Usable()
    {
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var d = active[i];
            if (!d.IsAlive() || d.GetComponent<Button>() is not { } b) continue;
            if (b.isActiveAndEnabled && b.IsInteractable() && Shown(b.transform)) return b;
        }
        return null;
    }

    static bool Shown(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            foreach (var g in p.sceneObject.GetComponents<CanvasGroup>())
            {
                if (g.enabled && (!g.blocksRaycasts || g.alpha <= 0f)) return false;
            }
        }
        return true;
    }
}
