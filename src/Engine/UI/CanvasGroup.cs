namespace Tarnwick.Engine;

/// <summary>
/// Fades and gates a subtree: alpha multiplies every graphic below; interactable off disables the
/// controls below; blocksRaycasts off lets pointer events pass through to what lies beneath.
/// Children inherit the settings unless their own group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    [CopyField] float alphaV = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha
    {
        get => alphaV;
        set => alphaV = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Whether groups on and above <paramref name="t"/> let controls there be used.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var comps = p.sceneObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled || g.destroyed) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
