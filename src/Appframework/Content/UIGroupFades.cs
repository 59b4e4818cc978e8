using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The one way to switch and fade a UI group. A group counts as shown exactly when it blocks input.
/// The latest fade or switch on a group owns it, and an older fade still running stops: without
/// that, a fade-out begun just before a quick return to the same state would end after the fade-in
/// and leave a shown (input-blocking) group invisible. Fades start from the group's current alpha,
/// so one that interrupts another continues smoothly; they advance once per frame by the frame time.
/// </summary>
public static class UIGroupFades
{
    static readonly ConditionalWeakTable<CanvasGroup, FadeTicket> owners = new();

    sealed class FadeTicket
    {
        public int Serial;
    }

    static int Claim(CanvasGroup group) => ++owners.GetOrCreateValue(group).Serial;

    static bool Owns(CanvasGroup group, int serial) => owners.TryGetValue(group, out var t) && t.Serial == serial;

    public static bool IsShown([NotNullWhen(true)] CanvasGroup? group) => group.IsAlive() && group.blocksRaycasts;

    public static void CGOn(CanvasGroup? group) => Switch(group, true);

    public static void CGOff(CanvasGroup? group) => Switch(group, false);

    static void Switch(CanvasGroup? group, bool on)
    {
        if (!group.IsAlive()) return;
        Claim(group);
        group.interactable = on;
        group.blocksRaycasts = on;
        group.alpha = on ? 1f : 0f;
    }

    /// <summary>Resumable routine: blocks input at once, fades alpha to 1 over <paramref name="seconds"/> × (1 − alpha), then becomes interactable.</summary>
    public static IEnumerator CGFadeIn(CanvasGroup? group, float seconds) =>
        group.IsAlive() ? Owned(group, FadeIn(group, seconds)) : Enumerable.Empty<object>().GetEnumerator();

    /// <summary>Resumable routine: hides the group at once for input, then fades its alpha to 0 over <paramref name="seconds"/> × its alpha.</summary>
    public static IEnumerator CGFadeOut(CanvasGroup? group, float seconds) =>
        group.IsAlive() ? Owned(group, FadeOut(group, seconds)) : Enumerable.Empty<object>().GetEnumerator();

    static IEnumerator Owned(CanvasGroup group, IEnumerator fade)
    {
        var serial = Claim(group);
        // The first step runs at once (input flags switch immediately); later steps only while owned.
        while (fade.MoveNext())
        {
            yield return fade.Current;
            if (!Owns(group, serial)) yield break;
        }
    }

    static IEnumerator FadeOut(CanvasGroup group, float seconds)
    {
        group.interactable = false;
        group.blocksRaycasts = false;
        var a = group.alpha;
        var total = seconds * a;
        var t = total;
        if (t <= 0f)
        {
            group.alpha = 0f;
            yield break;
        }
        while (t > 0f)
        {
            yield return null;
            if (!group.IsAlive()) yield break;
            t -= Time.deltaTime;
            group.alpha = Math.Clamp(t / total, 0f, 1f) * a;
        }
    }

    static IEnumerator FadeIn(CanvasGroup group, float seconds)
    {
        group.blocksRaycasts = true;
        var a = group.alpha;
        var total = seconds * (1f - a);
        var t = total;
        if (t <= 0f)
        {
            group.alpha = 1f;
            group.interactable = true;
            yield break;
        }
        while (t > 0f)
        {
            yield return null;
            if (!group.IsAlive()) yield break;
            t -= Time.deltaTime;
            group.alpha = Math.Clamp(t / total, 0f, 1f) * (a - 1f) + 1f;
        }
        group.interactable = true;
    }
}
