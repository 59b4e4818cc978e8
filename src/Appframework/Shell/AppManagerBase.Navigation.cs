/*
 * Moves the visitor from one screen to the next: a name or type is looked up in UICanvasGroups,
 * and the state found is handed to GoUI, which runs as a routine over several frames. GoUI fades
 * out currentUICG, pushing its name for GoBack if asked, and makes the target current only after
 * its fade-in. Overlapping transitions share Busy, transitionSerial, incoming and currentUICG, so
 * the order in which GoUI sets and clears them matters. GoStartingState may stop at the language
 * panel first, whose button then enters the start state.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// UI states: finding them, following skips, the back stack and the one transition routine.
public partial class AppManagerBase
{
    /// <summary>
    /// True only while GoStartingState fills the language selectors; btn_BackFromInitialLangSelect
    /// ignores calls in that time.
    /// </summary>
    bool populatingSelectors;
    /// <summary>
    /// Raised by one whenever GoUI starts; a routine that finds another number after its fade has
    /// been overtaken.
    /// </summary>
    int transitionSerial;
    /// <summary>
    /// The state being faded in but not yet current; null when no transition is under way.
    /// </summary>
    UICanvasGroup? incoming;

    public void GoStartingState()
    {
        populatingSelectors = true;
        try
        {
            foreach (var selector in LangSelect)
            {
                if (selector.IsAlive()) selector.Populate();
            }
        }
        finally
        {
            // Reset in finally, since a selector that throws would otherwise leave the panel's
            // button ignored.
            populatingSelectors = false;
        }
        // The panel comes up only when no language is stored and there is a choice: with one
        // language, or a manifest without a list (count 0), the start state is entered directly.
        if (!StoredPrefs.HasKey("_Language") && LangSettingsIfReq.IsAlive() && LanguageCount() > 1)
        {
            StartRoutine(ShowLanguageSelector());
            return;
        }
        PlayBackground();
        GoState(Start_UICG_Name);
    }

    static int LanguageCount() => APIWorkspace.Manifest?.appSettings?.Languages?.Length ?? 0;

    /// <summary>
    /// The comparison is case-sensitive and the first match in list order wins, so a later state
    /// with the same name is not reached by it.
    /// </summary>
    public UICanvasGroup? FindState(string? name)
    {
        foreach (var state in UICanvasGroups)
        {
            if (state is not null && string.Equals(state.Name, name, StringComparison.Ordinal)) return state;
        }
        return null;
    }

    /// <summary>Goes to a state, following skips. A chain that comes back on itself stops at its last new state.</summary>
    public void GoState(string? name)
    {
        var state = ResolveSkips(name);
        if (state is not null) StartRoutine(GoUI(state, true));
    }

    /// <summary>
    /// Example: A skips to B and B skips to A. A is noted and the search moves to B; B's target A
    /// is already noted, so B is entered. Null means that a name on the way has no state, and
    /// GoState then starts no transition.
    /// </summary>
    internal UICanvasGroup? ResolveSkips(string? name)
    {
        List<string?>? chain = null;
        while (true)
        {
            var state = FindState(name);
            if (state is null)
            {
                Log.Info("Cannot find UIState Named:" + name);
                return null;
            }
            if (!state.SkipIsOn) return state;
            chain ??= new List<string?>();
            chain.Add(state.Name);
            if (chain.Contains(state.SkipToState))
            {
                Log.Error("UI state skips loop: " + string.Join(" -> ", chain) + " -> " + state.SkipToState + "; entering " + state.Name);
                return state;
            }
            name = state.SkipToState;
        }
    }

    public void GoStateIgnoreSkip(string? name)
    {
        var state = FindState(name);
        if (state is null)
        {
            Log.Info("Cannot find UIState Named:" + name);
            return;
        }
        StartRoutine(GoUI(state, true));
    }

    public void GoStateMap() => GoFirstOfType(UIType.Map);

    public void GoStateAR() => GoFirstOfType(UIType.Ar);

    /// <summary>
    /// Takes the state as it is, without following its skip; with none of that type, nothing
    /// happens.
    /// </summary>
    void GoFirstOfType(UIType type)
    {
        var state = UICanvasGroups.Find(s => s is not null && s.uitype == type);
        if (state is not null) StartRoutine(GoUI(state, true));
    }

    public void GoBack()
    {
        // Checked before the pop, so a Back during a transition does not cost an entry of the
        // stack.
        if (Busy) return;
        if (!backUICGStack.TryPop(out var name)) return;
        Log.Info("Looking fo last state==" + name);
        var state = FindState(name);
        if (state is null)
        {
            Log.Info("Cannot find UIState Back State");
            return;
        }
        // One skip is followed here, not a chain; if its target is missing, the popped state
        // itself is entered.
        if (state.SkipIsOn && FindState(state.SkipToState) is { } skipped) state = skipped;
        // Nothing is pushed: otherwise the next Back would return to the state being left.
        StartRoutine(GoUI(state, false));
    }

    /// <summary>The one transition routine: fades the current state out and <paramref name="target"/> in.</summary>
    public IEnumerator GoUI(UICanvasGroup target, bool pushCurrent)
    {
        Busy = true;
        var leaving = currentUICG;
        // A transition that starts while another runs takes over: the other's target fades out
        // again and the older routine ends without claiming to be current.
        var serial = ++transitionSerial;
        // A state overtaken halfway is faded out here, because LeaveCurrent handles only
        // currentUICG, which that state never became.
        if (incoming is not null && !ReferenceEquals(incoming, target) && !ReferenceEquals(incoming, leaving))
            StartRoutine(UIGroupFades.CGFadeOut(incoming.CG, TransitionTime));
        incoming = target;

        // The pre-downloader may step in before the main menu if it has not displayed yet. It
        // receives the target's name, nothing is pushed and no state is current; Busy is released
        // here because the end of the routine is not reached.
        if (target.uitype == UIType.MainMenu && Predownloader is { HasDisplayed: false } pre && pre.ShowPreFileCheckAtStart())
        {
            LeaveCurrent(leaving, push: false);
            currentUICG = null;
            incoming = null;
            pre.UI_ShowPreDownloaderStart(target.Name ?? "");
            Busy = false;
            yield break;
        }

        LeaveCurrent(leaving, pushCurrent);

        if (!target.PreFadeInWithCG) target.PreFadeInEvent.Invoke();

        var bgShown = UIGroupFades.IsShown(MainUIBg);
        if (MainUIBg.IsAlive() && !bgShown && target.useMainBG)
        {
            PlayBackground();
            StartRoutine(UIGroupFades.CGFadeIn(MainUIBg, TransitionTime));
        }
        else if (bgShown && !target.useMainBG)
        {
            StartRoutine(UIGroupFades.CGFadeOut(MainUIBg, TransitionTime));
        }

        var logoShown = UIGroupFades.IsShown(MainUITopLogo);
        if (MainUITopLogo.IsAlive() && !logoShown && target.useTopLogo) StartRoutine(UIGroupFades.CGFadeIn(MainUITopLogo, TransitionTime));
        else if (logoShown && !target.useTopLogo) StartRoutine(UIGroupFades.CGFadeOut(MainUITopLogo, TransitionTime));

        if (target.DisableGO && target.sceneObject is { activeSelf: false } go) go.SetActive(true);

        var fadeIn = StartRoutine(UIGroupFades.CGFadeIn(target.CG, TransitionTime));
        // With PreFadeInWithCG the event follows the start of the fade and the wait is a fixed
        // TransitionTime; otherwise the event has already fired and the wait is for the fade
        // routine itself.
        if (target.PreFadeInWithCG)
        {
            target.PreFadeInEvent.Invoke();
            yield return new WaitForSeconds(TransitionTime);
        }
        else
        {
            yield return fadeIn;
        }
        // Busy and incoming stay untouched here: they now belong to the newer transition.
        if (serial != transitionSerial) yield break;

        if (BackgroundAnim.IsAlive() && !target.useMainBG) BackgroundAnim.Stop();
        target.PostFadeInEvent.Invoke();

        // HideTemplateRecord leaves its view in this field before GoBack, so the view is removed
        // only once the other state is in.
        RemoveView(KillRecordAfterStateChange);
        KillRecordAfterStateChange = null;

        // Switched off only after the fades, and not when the same state was entered again, which
        // would blank the screen just shown.
        if (currentUICG is { DisableGO: true } old && !ReferenceEquals(old, target) && old.sceneObject is { } oldGo) oldGo.SetActive(false);

        currentUICG = target;
        incoming = null;
        Busy = false;
    }

    /// <summary>
    /// A null leaving state means that nothing is current, as at the start; the splash or the
    /// language panel may still cover the screen then, so those are faded out instead.
    /// </summary>
    void LeaveCurrent(UICanvasGroup? leaving, bool push)
    {
        if (leaving is not null && leaving.CG.IsAlive())
        {
            if (push && leaving.Name is not null) backUICGStack.Push(leaving.Name);
            leaving.PreFadeOutEvent.Invoke();
            StartRoutine(UIGroupFades.CGFadeOut(leaving.CG, TransitionTime));
            leaving.PostFadeOutEvent.Invoke();
            return;
        }
        if (leaving is null)
        {
            if (UIGroupFades.IsShown(SyncSplash)) StartRoutine(UIGroupFades.CGFadeOut(SyncSplash, TransitionTime));
            if (UIGroupFades.IsShown(LangSettingsIfReq)) StartRoutine(UIGroupFades.CGFadeOut(LangSettingsIfReq, TransitionTime));
        }
    }

    /// <summary>
    /// Busy holds off GoBack while the splash goes and the panel comes in, one after the other.
    /// </summary>
    public IEnumerator ShowLanguageSelector()
    {
        Busy = true;
        if (UIGroupFades.IsShown(SyncSplash)) yield return StartRoutine(UIGroupFades.CGFadeOut(SyncSplash, TransitionTime));
        yield return StartRoutine(UIGroupFades.CGFadeIn(LangSettingsIfReq, TransitionTime));
        Busy = false;
    }

    public void btn_BackFromInitialLangSelect()
    {
        // A selector with a single language asks for the starting state while it is populated;
        // GoStartingState goes there itself right after, so the state is entered once.
        if (populatingSelectors) return;
        PlayBackground();
        GoState(Start_UICG_Name);
    }
}
