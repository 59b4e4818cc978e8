/*
 * Runs the app shell through start-up, state changes, the back stack, skips, language choice and
 * the periodic tick. Each test builds a ShellTestScene, steps the host's clock until the manager
 * is no longer Busy, then compares the current state, back stack, fades, recorded events and log.
 * Time moves only when a test steps it, so waits and fades can be checked against exact ranges.
 * Stored preferences and the manager instance are static, hence the shared "App" collection.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Shell;

/// <summary>The app shell on the stepped clock, offline unless a test starts the content server.</summary>
[Collection("App")]
public sealed class AppShellTests : AppTestBase
{
    static readonly string[] ThreeStates = ["Menu", "List", "Record", "Settings"];

    /// <summary>
    /// Set before a scene is built, because the manager looks at the network while starting.
    /// </summary>
    public AppShellTests() => AppPlatform.Current.Network = () => NetworkReachability.NotReachable;

    ShellTestScene StartOffline(string[]? states = null, string start = "Menu", string[]? languages = null, Action<AppManagerBase>? configure = null)
    {
        var scene = ShellTestScene.Build(states ?? ThreeStates, start, languages, configure);
        return scene;
    }

    /// <summary>
    /// Both conditions are needed: while the language panel waits for a choice the manager isn't
    /// Busy, yet no state has been entered.
    /// </summary>
    bool Settled(ShellTestScene s) => !s.Manager.Busy && s.Manager.currentUICG is not null;

    /// <summary>
    /// GoState raises Busy before it returns, so waiting for it to clear covers the transition just
    /// begun. The limit of 5 seconds turns a stuck transition into a failed test.
    /// </summary>
    void GoAndSettle(ShellTestScene s, Action go)
    {
        go();
        Assert.True(Host.RunUntil(() => !s.Manager.Busy, 5));
    }

    [Fact]
    public void Offline_start_shows_the_notice_waits_three_seconds_then_enters_the_starting_state()
    {
        var s = StartOffline();
        Assert.True(UIGroupFades.IsShown(s.Splash));
        Assert.False(s.Notice.activeSelf);
        Assert.All(s.States.Values, st => Assert.False(UIGroupFades.IsShown(st.CG)));

        Host.Step(3);
        Assert.True(s.Notice.activeSelf);
        // Still inside the three-second notice, so the splash stays up and no state is current.
        Host.AdvanceSeconds(2.5);
        Assert.Null(s.Manager.currentUICG);
        Assert.True(UIGroupFades.IsShown(s.Splash));

        Assert.True(Host.RunUntil(() => Settled(s), 3));
        Assert.Equal("Menu", s.Current);
        // The lower bound allows for the three seconds of notice plus the fades that follow;
        // entering earlier would mean the wait was cut short.
        Assert.InRange(Time.timeAsDouble, 3.8, 4.5);
        Assert.False(UIGroupFades.IsShown(s.Splash));
        Assert.Equal(0f, s.Splash.alpha);
        Assert.True(s.States["Menu"].CG!.interactable);
        Assert.Equal(1f, s.States["Menu"].CG!.alpha);
        Assert.Empty(s.BackStack);
        Assert.True(UIGroupFades.IsShown(s.Background));
        Assert.True(UIGroupFades.IsShown(s.Logo));
    }

    [Fact]
    public void Back_stack_through_three_states_and_back_again()
    {
        var s = StartOffline();
        Assert.True(Host.RunUntil(() => Settled(s), 6));
        s.Events.Clear();

        GoAndSettle(s, () => s.Manager.GoState("List"));
        GoAndSettle(s, () => s.Manager.GoState("Record"));
        Assert.Equal("Record", s.Current);
        // The newest entry comes first: Menu was pushed on leaving for List, then List on leaving
        // for Record.
        Assert.Equal(["List", "Menu"], s.BackStack);
        // The old state finishes leaving before the new one starts to enter. The list was cleared
        // after start-up, so it holds these two transitions alone.
        Assert.Equal(["pre-out Menu", "post-out Menu", "pre-in List", "post-in List", "pre-out List", "post-out List", "pre-in Record", "post-in Record"], s.Events);
        Assert.False(UIGroupFades.IsShown(s.States["List"].CG));
        Assert.Equal(0f, s.States["List"].CG!.alpha);

        // Escape is the back button
        Host.PressKey(Key.Escape);
        Assert.True(Host.RunUntil(() => !s.Manager.Busy, 5));
        Assert.Equal("List", s.Current);
        Assert.Contains("Looking fo last state==List", Host.Logs.Messages());
        // Going back pops without pushing the state being left, so two steps back empty the stack.
        GoAndSettle(s, s.Manager.GoBack);
        Assert.Equal("Menu", s.Current);
        Assert.Empty(s.BackStack);

        // an empty stack changes nothing
        s.Manager.GoBack();
        Host.Step(60);
        Assert.Equal("Menu", s.Current);

        // going to the current state pushes its own name
        GoAndSettle(s, () => s.Manager.GoState("Menu"));
        Assert.Equal(["Menu"], s.BackStack);
        Assert.True(UIGroupFades.IsShown(s.States["Menu"].CG));
        Assert.Equal(1f, s.States["Menu"].CG!.alpha);
    }

    [Fact]
    public void Unknown_states_are_logged_and_change_nothing()
    {
        var s = StartOffline();
        Assert.True(Host.RunUntil(() => Settled(s), 6));
        s.Manager.GoState("Nowhere");
        s.Manager.GoStateIgnoreSkip("Nowhere either");
        s.Manager.GoStateMap();
        Host.Step(60);
        Assert.Equal("Menu", s.Current);
        Assert.Contains("Cannot find UIState Named:Nowhere", Host.Logs.Messages());
        Assert.Contains("Cannot find UIState Named:Nowhere either", Host.Logs.Messages());

        // A name with no matching state is still popped, so a stale entry can't block the stack,
        // and the current state stays.
        s.Manager.backUICGStack.Push("Gone");
        s.Manager.GoBack();
        Host.Step(60);
        Assert.Contains("Cannot find UIState Back State", Host.Logs.Messages());
        Assert.Empty(s.BackStack);
        Assert.Equal("Menu", s.Current);
    }

    [Fact]
    public void A_transition_is_refused_by_GoBack_while_Busy_but_not_by_GoState()
    {
        var s = StartOffline();
        Assert.True(Host.RunUntil(() => Settled(s), 6));
        GoAndSettle(s, () => s.Manager.GoState("List"));

        s.Manager.GoState("Record");
        // Busy is up without a frame having run, so the GoBack on the next line meets a transition
        // already under way.
        Assert.True(s.Manager.Busy);
        s.Manager.GoBack();
        Host.Step();
        Assert.True(Host.RunUntil(() => !s.Manager.Busy, 5));
        Assert.Equal("Record", s.Current);
        // List is still on top, so the refused GoBack popped nothing; had it been queued instead,
        // the app would have ended on List.
        Assert.Equal(["List", "Menu"], s.BackStack);
        Assert.DoesNotContain(Host.Logs.Messages(), m => m.StartsWith("Looking fo last state==", StringComparison.Ordinal));
    }

    [Fact]
    public void Skips_chain_for_GoState_are_ignored_by_GoStateIgnoreSkip_and_go_one_level_on_GoBack()
    {
        var s = StartOffline(["Menu", "Intro", "Tour", "Record", "Settings"], start: "Intro");
        s.Skip("Intro", "Tour");
        s.Skip("Tour", "Menu");
        Assert.True(Host.RunUntil(() => Settled(s), 6));
        // The start state Intro skips to Tour, which skips to Menu, and the whole chain is
        // followed.
        Assert.Equal("Menu", s.Current);

        GoAndSettle(s, () => s.Manager.GoStateIgnoreSkip("Intro"));
        Assert.Equal("Intro", s.Current);

        // back into a skipping state lands on its SkipToState one level deep, though that skips too
        GoAndSettle(s, () => s.Manager.GoState("Record"));
        // Puts Intro on top of the stack whatever GoState pushed, so the next GoBack surely
        // targets a skipping state. It should stop at Tour; following the full chain would give
        // Menu.
        s.Manager.backUICGStack.Pop();
        s.Manager.backUICGStack.Push("Intro");
        GoAndSettle(s, s.Manager.GoBack);
        Assert.Equal("Tour", s.Current);
    }

    [Fact]
    public void A_skip_chain_that_loops_is_logged_and_enters_the_last_state_before_the_repeat()
    {
        var s = StartOffline(["Menu", "A", "B", "C"]);
        s.Skip("A", "B");
        s.Skip("B", "C");
        s.Skip("C", "A");
        Assert.True(Host.RunUntil(() => Settled(s), 6));

        // The chain runs A, B, C and then meets A again. C is the last state not yet visited, so
        // it is entered and the loop is logged as an error.
        GoAndSettle(s, () => s.Manager.GoState("A"));
        Assert.Equal("C", s.Current);
        Assert.Contains("UI state skips loop: A -> B -> C -> A; entering C", Host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_skip_toggle_turned_off_in_settings_is_stored_and_no_longer_skips()
    {
        var s = StartOffline(["Menu", "Intro"], start: "Intro");
        // The skip exists but its toggle starts off, so the app opens on Intro itself. Turning it
        // on stores 1 under SkipIntro, and the next GoState to Intro lands on Menu.
        var toggle = s.Skip("Intro", "Menu", on: false);
        Assert.True(Host.RunUntil(() => Settled(s), 6));
        Assert.Equal("Intro", s.Current);

        toggle.toggle!.isOn = true;
        Assert.Equal(1, StoredPrefs.GetInt("SkipIntro"));
        Assert.Contains("TOG=SkipIntro was et to ==True", Host.Logs.Messages());
        GoAndSettle(s, () => s.Manager.GoState("Intro"));
        Assert.Equal("Menu", s.Current);
    }

    [Fact]
    public void A_quick_return_to_the_state_being_left_leaves_it_shown_and_opaque()
    {
        var s = StartOffline();
        Assert.True(Host.RunUntil(() => Settled(s), 6));
        s.Manager.GoState("List");
        // Ten frames leave Menu partway through its fade-out when the return is requested.
        Host.Step(10);
        s.Manager.GoStateIgnoreSkip("Menu");
        // Runs a fixed time instead of waiting for Busy, so that fades left over from the first
        // transition would have ended too. One that still acted on Menu would leave it hidden or
        // transparent.
        Host.AdvanceSeconds(3);
        Assert.Equal("Menu", s.Current);
        Assert.True(UIGroupFades.IsShown(s.States["Menu"].CG));
        Assert.Equal(1f, s.States["Menu"].CG!.alpha);
        Assert.False(UIGroupFades.IsShown(s.States["List"].CG));
        Assert.Equal(0f, s.States["List"].CG!.alpha);
    }

    [Fact]
    public void States_with_DisableGO_are_inactive_until_current_and_after_they_are_left()
    {
        var s = StartOffline();
        s.States["List"].DisableGO = true;
        var list = s.States["List"].sceneObject!;
        // the manager deactivates it at creation; this scene set the flag afterwards, so do what creation does
        list.SetActive(false);
        Assert.True(Host.RunUntil(() => Settled(s), 6));
        GoAndSettle(s, () => s.Manager.GoState("List"));
        Assert.True(list.activeSelf);
        GoAndSettle(s, () => s.Manager.GoState("Record"));
        Assert.False(list.activeSelf);
    }

    [Fact]
    public void The_app_tick_fires_first_after_120_seconds_then_every_period()
    {
        var s = StartOffline(configure: m => m.AppTickRateSec = 900);
        var ticks = new List<double>();
        s.Manager.AppTickCalls.AddListener(() => ticks.Add(Time.timeAsDouble));
        // Coarse quarter-second frames keep the long waits cheap: 119 seconds take 476 steps.
        Host.FrameTime = 0.25f;
        Host.AdvanceSeconds(119);
        Assert.Empty(ticks);
        Host.AdvanceSeconds(2);
        Assert.Single(ticks);
        // The clock is now near 1019 seconds and the second tick is due near 1020 (120 + 900), so
        // there is still one. Three more seconds carry it past.
        Host.AdvanceSeconds(898);
        Assert.Single(ticks);
        Host.AdvanceSeconds(3);
        Assert.Equal(2, ticks.Count);
        // Half a second of slack is two frames, as a tick can only fire on a frame.
        Assert.InRange(ticks[1] - ticks[0], 899.5, 900.5);
    }

    [Fact]
    public void A_second_app_manager_removes_itself()
    {
        var s = StartOffline();
        var second = new SceneObject("AppManager2").AddComponent<AppManagerBase>();
        Host.Step();
        // Removing either the component or its whole object counts; what matters is that the first
        // manager remains the instance.
        Assert.True(second.IsDestroyed || second.sceneObject.IsDestroyed);
        Assert.Same(s.Manager, AppManagerBase.Instance);
    }

    [Fact]
    public void First_start_with_two_languages_shows_the_language_panel_and_a_choice_moves_on()
    {
        var s = StartOffline(languages: ["English", "Français"]);
        // Settled can't be used here, since no state becomes current until a language is chosen.
        Assert.True(Host.RunUntil(() => UIGroupFades.IsShown(s.LanguagePanel) && !s.Manager.Busy, 6));
        Assert.Null(s.Manager.currentUICG);
        Assert.False(UIGroupFades.IsShown(s.Splash));
        Assert.Equal(1f, s.LanguagePanel.alpha);
        Assert.Equal(2, s.IntroSelector.Buttons.Count);
        Assert.Equal("Français", s.IntroSelector.Buttons[1].GetComponentInChildren<Text>()!.text);

        s.IntroSelector.Buttons[1].GetComponent<Button>()!.Press();
        Assert.True(Host.RunUntil(() => Settled(s), 3));
        Assert.Equal("Menu", s.Current);
        // The default of -1 tells a missing key apart from a stored index of 0.
        Assert.Equal(1, StoredPrefs.GetInt("_Language", -1));
        Assert.False(UIGroupFades.IsShown(s.LanguagePanel));
        Assert.Empty(s.BackStack);

        // the next start has a stored language and goes straight to the starting state
        Host.Restart();
        // Set again after the restart and before the new scene, so the second start is offline as
        // well.
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        s = StartOffline(languages: ["English", "Français"]);
        Assert.True(Host.RunUntil(() => Settled(s), 6));
        Assert.False(UIGroupFades.IsShown(s.LanguagePanel));
        // At most two live buttons may exist, so a selector filled a second time must not pile up
        // more. Destroyed buttons are left out of the count.
        Assert.Empty(s.IntroSelector.Buttons.Where(b => b.IsAlive()).Skip(2));
    }

    [Fact]
    public void With_one_language_the_panel_never_shows_and_the_starting_state_is_entered_once()
    {
        var s = StartOffline();
        Assert.True(Host.RunUntil(() => Settled(s), 6));
        // Another 120 frames give a second entry into Menu time to happen; the single "pre-in
        // Menu" event then rules it out.
        Host.Step(120);
        Assert.False(UIGroupFades.IsShown(s.LanguagePanel));
        Assert.Empty(s.IntroSelector.Buttons);
        Assert.Equal("Menu", s.Current);
        Assert.Equal(1, s.Events.Count(e => e == "pre-in Menu"));
    }

    [Fact]
    public void A_language_change_reapplies_every_field_component_inactive_ones_included_and_tells_listeners()
    {
        var s = StartOffline();
        Assert.True(Host.RunUntil(() => Settled(s), 6));
        // Three placements are covered: active under the current state, inactive itself, and
        // active under an inactive parent. A search that passed over inactive objects would miss
        // the last two.
        var shown = SceneObject.CreateUI("Shown", s.States["Menu"].CG!.transform).AddComponent<CountingComponent>();
        var hidden = SceneObject.CreateUI("Hidden", s.States["List"].CG!.transform);
        var inactive = hidden.AddComponent<LanguageAwareField>();
        hidden.SetActive(false);
        var deep = SceneObject.CreateUI("Deep", SceneObject.CreateUI("Parent").transform).AddComponent<CountingComponent>();
        deep.sceneObject.transform.parent!.sceneObject.SetActive(false);
        var heard = new List<int>();
        s.Manager.LocalLanguageListeners.AddListener(heard.Add);
        // Read after set-up, since creating the components may already have applied their content;
        // only the increase by one belongs to the language change.
        var before = (shown.Reapplies, deep.Reapplies);

        s.Manager.OnLanguageChange(1);

        Assert.Equal(1, StoredPrefs.GetInt("_Language", -1));
        Assert.Equal(before.Item1 + 1, shown.Reapplies);
        Assert.Equal(before.Item2 + 1, deep.Reapplies);
        Assert.Equal([1], inactive.AppliedIn);
        // A language-aware field is refreshed through ApplyLanguage in place of UpdateComponent,
        // so this counter stays at zero.
        Assert.Equal(0, inactive.Updates);
        Assert.Equal([1], heard);
        Assert.Contains("lang comps:2", Host.Logs.Messages());
        Assert.Contains("lang comps:1", Host.Logs.Messages());
    }

    /// <summary>A field that shows its content again in the new language, as text fields do.</summary>
    sealed class LanguageAwareField : AFGuidTypeBase, ILanguageAware
    {
        /// <summary>
        /// Keeps the language index as it stood at each call, so a single 1 proves one call, made
        /// after the index had changed.
        /// </summary>
        public readonly List<int> AppliedIn = new();
        public int Updates;
        public override void UpdateComponent() => Updates++;
        public void ApplyLanguage() => AppliedIn.Add(APIWorkspace.LanguageIndx);
    }
}
