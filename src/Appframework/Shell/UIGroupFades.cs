using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Shows, hides and fades UI groups. A group counts as shown exactly when it blocks input.
/// Fades start from the current alpha, so a fade that interrupts another continues smoothly.
/// </summary>
public static class UIGroupFades
{
    // The latest fade started on a group owns it: an older one that still runs stops, so a
    // fade-out begun before a quick return cannot leave a shown group invisible.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CanvasGroup, FadeTicket> owners = new();

    sealed class FadeTicket
    {
        public int Serial;
    }

    static int Claim(CanvasGroup group) => ++owners.GetOrCreateValue(group).Serial;

    static bool Owns(CanvasGroup group, int serial) => owners.TryGetValue(group, out var t) && t.Serial == serial;

    public static bool IsShown(CanvasGroup? group) => group.IsAlive() && group!.blocksRaycasts;

    public static void CGOn(CanvasGroup? group)
    {
        if (!group.IsAlive()) return;
        Claim(group!);
        group!.interactable = true;
        group.blocksRaycasts = true;
        group.alpha = 1;
    }

    public static void CGOff(CanvasGroup? group)
    {
        if (!group.IsAlive()) return;
        Claim(group!);
        group!.interactable = false;
        group.blocksRaycasts = false;
        group.alpha = 0;
    }

    public static IEnumerator CGFadeIn(CanvasGroup? group, float seconds)
    {
        if (!group.IsAlive()) yield break;
        var serial = Claim(group!);
        group!.blocksRaycasts = true;
        var a = group.alpha;
        var total = seconds * (1 - a);
        var t = total;
        while (t > 0)
        {
            yield return null;
            if (!group.IsAlive() || !Owns(group, serial)) yield break;
            t -= Time.deltaTime;
            group.alpha = Math.Clamp(t / total, 0f, 1f) * (a - 1) + 1;
        }
        group.alpha = 1;
        group.interactable = true;
    }

    public static IEnumerator CGFadeOut(CanvasGroup? group, float seconds)
    {
        if (!group.IsAlive()) yield break;
        var serial = Claim(group!);
        group!.interactable = false;
        group.blocksRaycasts = false;
        var a = group.alpha;
        var total = seconds * a;
        var t = total;
        while (t > 0)
        {
            yield return null;
            if (!group.IsAlive() || !Owns(group, serial)) yield break;
            t -= Time.deltaTime;
            group.alpha = Math.Clamp(t / total, 0f, 1f) * a;
        }
        group.alpha = 0;
    }
}
