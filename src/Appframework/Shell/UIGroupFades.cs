using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The shell's use of the content runtime's group helpers, with one rule added: the latest fade or
/// switch on a group owns it, and an older fade still running stops. Without it a fade-out begun
/// just before a quick return to the same state would end after the fade-in and leave a shown
/// (input-blocking) group invisible.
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

    /// <summary>A group is shown exactly when it blocks input.</summary>
    public static bool IsShown([NotNullWhen(true)] CanvasGroup? group) => group.IsAlive() && group.blocksRaycasts;

    public static void CGOn(CanvasGroup? group)
    {
        if (!group.IsAlive()) return;
        Claim(group);
        APIRuntimeManager.CGOn(group);
    }

    public static void CGOff(CanvasGroup? group)
    {
        if (!group.IsAlive()) return;
        Claim(group);
        APIRuntimeManager.CGOff(group);
    }

    public static IEnumerator CGFadeIn(CanvasGroup? group, float seconds) =>
        Owned(group, group.IsAlive() ? APIRuntimeManager.CGFadeIn(group, seconds) : null);

    public static IEnumerator CGFadeOut(CanvasGroup? group, float seconds) =>
        Owned(group, group.IsAlive() ? APIRuntimeManager.CGFadeOut(group, seconds) : null);

    static IEnumerator Owned(CanvasGroup? group, IEnumerator? fade)
    {
        if (group is null || fade is null) yield break;
        var serial = Claim(group);
        // The first step runs at once (input flags switch immediately); later steps only while owned.
        while (fade.MoveNext())
        {
            yield return fade.Current;
            if (!Owns(group, serial)) yield break;
        }
    }
}
