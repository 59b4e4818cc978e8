/*
 * Drives an AR_UIManager on the scripted host of ArRig and checks how the AR flow moves between
 * its steps under button presses, options, found planes, faults and exit. UiRig gives the manager
 * its panels and buttons, links it with the AR manager and lets start-up finish. A step change
 * runs over several host frames, so a test makes a call, lets Settle step the host until Busy
 * drops, and then reads currentState. Asserts placed before Settle look at the middle of a change
 * on purpose. The "App" collection keeps these tests from running in parallel with others that use
 * the shared AppPlatform.Current.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class ArUiTests
{
    sealed class Completion(bool complete) : ICollectionCompletion
    {
        public bool HasLastLaunchedPoint => true;
        public bool IsLastCollectionComplete() => complete;
        public int Resets;
        public void ResetLastCollection() => Resets++;
    }

    sealed class UiRig : IDisposable
    {
        /// <summary>
        /// Created by a property initializer, which runs before the constructor body, so the set-up
        /// callback can already read Ar.Manager.
        /// </summary>
        public ArRig Ar { get; } = new();
        public AR_UIManager Ui { get; }
        public List<ARUIState> Notified { get; } = new();

        /// <summary>
        /// Builds one panel per step the tests visit. setUp runs last in the configuration
        /// callback, so a test can override the values set before it.
        /// </summary>
        public UiRig(Action<AR_UIManager>? setUp = null)
        {
            CanvasGroup Panel(string name) => SceneObject.CreateUI(name).AddComponent<CanvasGroup>();
            Ui = new SceneObject("ARUI").AddComponent<AR_UIManager>(u =>
            {
                u.manager = Ar.Manager;
                u.uiFadeTime = 0.2f;
                u.CG_EntityCard = Panel("EntityCard");
                u.CG_Download = Panel("Download");
                u.CG_LoadingEntity = Panel("Loading");
                u.CG_Warning = Panel("Warning");
                u.CG_PreLocationCard = Panel("Location");
                u.CG_LocationARFindFloor = Panel("FindFloor");
                u.CG_LocationFindTarget = Panel("FindTarget");
                u.CG_LocationAREntity = Panel("Live");
                u.ContBtn_Continue = new SceneObject("Continue");
                u.ContBtn_Download = new SceneObject("Download");
                u.ContBtn_DownloadStream = new SceneObject("Stream");
                setUp?.Invoke(u);
            });
            // Subscribed before the first Step, so a notification raised by the frames of start-up
            // would land in the list too.
            Ui.Notified += () => Notified.Add(Ui.currentState);
            // Completes the link in both directions: the UI got its manager in the callback above,
            // and the manager needs the UI to move the flow on.
            Ar.Manager.arUIManager = Ui;
            Ar.Host.Step();
            Settle();
        }

        /// <summary>
        /// Waits on Busy alone, up to the limit of 10, and fails with the message if it never
        /// drops. A call that was refused settles just as well, so the caller has to check
        /// currentState itself.
        /// </summary>
        public void Settle() => Assert.True(Ar.Host.RunUntil(() => !Ui.Busy, 10), "the step change did not end");

        /// <summary>
        /// Settles after the press, so two calls are two separate steps. A test of presses within
        /// one change has to call btnContinueOrStream directly.
        /// </summary>
        public void Continue()
        {
            Ui.btnContinueOrStream();
            Settle();
        }

        public void Dispose() => Ar.Dispose();
    }

    [Fact]
    public void Continue_pressed_twice_in_one_frame_changes_the_step_once()
    {
        using var rig = new UiRig();
        rig.Ui.CurrentAREntity = ArRig.Entity();
        rig.Ui.NewEntity(hasdownload: true, canstream: false);
        rig.Settle();
        Assert.Equal(ARUIState.EntityCard, rig.Ui.currentState);
        Assert.True(rig.Ui.ContBtn_Continue!.activeSelf);
        Assert.False(rig.Ui.ContBtn_Download!.activeSelf || rig.Ui.ContBtn_DownloadStream!.activeSelf);
        // No host step lies between these presses, so they fall in the same frame; the third comes
        // while Busy is known to be set. Ending at Warning, the step after EntityCard here, shows
        // that one press counted.
        rig.Ui.btnContinueOrStream();
        rig.Ui.btnContinueOrStream();
        Assert.True(rig.Ui.Busy);
        rig.Ui.btnContinueOrStream();
        rig.Settle();
        Assert.Equal(ARUIState.Warning, rig.Ui.currentState);
        Assert.True(UIGroupFades.IsShown(rig.Ui.CG_Warning));
        Assert.False(UIGroupFades.IsShown(rig.Ui.CG_EntityCard));
    }

    /// <summary>
    /// Having the download wins over the other options: the third row passes plainDownload as true,
    /// yet expects the Download button hidden because hasdownload is true. With (false, true,
    /// false) only the stream button shows.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void The_card_buttons_follow_the_download_and_stream_options(bool hasdownload, bool canstream, bool plainDownload)
    {
        using var rig = new UiRig();
        // Not settled before the asserts, so the buttons have to be right as soon as NewEntity
        // returns.
        rig.Ui.NewEntity(hasdownload, canstream);
        Assert.Equal(hasdownload, rig.Ui.ContBtn_Continue!.activeSelf);
        Assert.Equal(!hasdownload && plainDownload, rig.Ui.ContBtn_Download!.activeSelf);
        Assert.Equal(!hasdownload && canstream, rig.Ui.ContBtn_DownloadStream!.activeSelf);
    }

    /// <summary>
    /// Each row lists the step after NewEntity and after each of two Continue presses. With
    /// locationFirst true that is PreLocation, EntityCard, Warning; the last step is the same
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { ARUIState.EntityCard, ARUIState.PreLocation, ARUIState.Warning })]
    [InlineData(true, new[] { ARUIState.PreLocation, ARUIState.EntityCard, ARUIState.Warning })]
    public void Location_before_description_swaps_the_cards_and_moves_the_sound(bool locationFirst, ARUIState[] order)
    {
        using var rig = new UiRig(u =>
        {
            u.LocationBeforeDescription = locationFirst;
            u.usesPreLocationCard = true;
        });
        rig.Ar.Manager.HasLocationCard = true;
        rig.Ui.CurrentAREntity = ArRig.Entity();
        rig.Ui.NewEntity(hasdownload: true, canstream: false);
        rig.Settle();
        var seen = new List<ARUIState> { rig.Ui.currentState };
        rig.Continue();
        seen.Add(rig.Ui.currentState);
        rig.Continue();
        seen.Add(rig.Ui.currentState);
        Assert.Equal(order, seen);
        // one sound, on entering the first card (while entering, the step left is still current)
        Assert.Equal(ARUIState.NoneFinish, Assert.Single(rig.Notified));
    }

    /// <summary>
    /// The scripted plane is 4 by 4, an area of 16. The comparison is strict: a minimum of 16
    /// leaves the flow searching, while 15.9 lets the entity be placed.
    /// </summary>
    [Theory]
    [InlineData(16f, false)]
    [InlineData(15.9f, true)]
    public void A_floor_counts_only_when_larger_than_the_minimum_area(float minimum, bool placed)
    {
        using var rig = new UiRig();
        rig.Ar.Session.enabled = true;
        rig.Ar.Look(new Vector3(0, 1.5f, 0), new Vector3(0, 0, -2));
        var entity = ArRig.Entity(e =>
        {
            e.orientation = Alignment.HorizontalUp;
            e.minimumPlaneSize = minimum;
        });
        rig.Ui.CurrentAREntity = entity;
        rig.Ui.GoState(ARUIState.LocationARFindFloor);
        rig.Settle();
        // Confirms that the search holds while there is no plane, so a later move can only come
        // from the plane added next.
        Assert.Equal(ARUIState.LocationARFindFloor, rig.Ui.currentState);
        rig.Ar.Platform.Add(ScriptedArPlatform.Plane(1, new Vector3(0, 0, -2), new Vector2(4, 4)));
        rig.Ar.Host.Step(3);
        rig.Settle();
        Assert.Equal(placed ? ARUIState.LocationAREntity : ARUIState.LocationARFindFloor, rig.Ui.currentState);
        Assert.Equal(placed ? 1 : 0, rig.Ar.Manager.SpawnedEntities.Count);
    }

    /// <summary>
    /// The handler throws inside the step change. The exception must end in the error log instead
    /// of leaving Settle, and Busy must drop, or no later step could start; the second GoState
    /// proves that one can.
    /// </summary>
    [Fact]
    public void A_fault_inside_a_step_change_clears_busy()
    {
        using var rig = new UiRig();
        var broken = true;
        rig.Ui.Notified += () =>
        {
            if (broken) throw new InvalidOperationException("speaker gone");
        };
        rig.Ui.GoState(ARUIState.LocationFindTarget);
        rig.Settle();
        Assert.False(rig.Ui.Busy);
        Assert.Contains(rig.Ar.Host.Logs.Messages(LogLevel.Error), m => m.Contains("speaker gone", StringComparison.Ordinal));
        broken = false;
        rig.Ui.GoState(ARUIState.EntityCard);
        rig.Settle();
        Assert.Equal(ARUIState.EntityCard, rig.Ui.currentState);
    }

    /// <summary>
    /// Puts the entity's removal off by one second, which gives the test a stretch of time in which
    /// the session is still stopping.
    /// </summary>
    static System.Collections.IEnumerator Vanish(AR_Entity e)
    {
        yield return new WaitForSeconds(1);
        e.QuickSuicide();
    }

    [Fact]
    public void Exiting_the_live_view_on_a_completed_trail_jumps_to_completion_and_holds_busy_until_the_session_stops()
    {
        using var rig = new UiRig();
        AppPlatform.Current.SetFeature<ICollectionCompletion>(new Completion(true));
        var app = new SceneObject("App").AddComponent<AppManagerBase>(m =>
            m.UICanvasGroups = [new UICanvasGroup { Name = "Complete", CG = SceneObject.CreateUI("Complete").AddComponent<CanvasGroup>(), uitype = UIType.GlobalCongrats }]);
        new SceneObject("Completion").AddComponent<GlobalCompletion>();
        rig.Ar.Host.Step();
        rig.Ui.CurrentAREntity = ArRig.Entity();
        rig.Ui.GoState(ARUIState.LocationAREntity);
        rig.Settle();
        // a placed entity that takes a second to remove itself keeps the session stopping that long
        var placed = ArRig.Entity();
        placed.KillTidyUpFunction.AddListener(() => placed.StartRoutine(Vanish(placed)));
        rig.Ar.Manager.SpawnedEntities.Add(placed);
        Assert.Equal(ARUIState.LocationAREntity, rig.Ui.currentState);
        // The step is NoneFinish as soon as the call returns, while Busy stays set until the
        // placed entity is gone. The two must be checked before any host step.
        rig.Ui.btn_ExitAR();
        Assert.Equal(ARUIState.NoneFinish, rig.Ui.currentState);
        Assert.True(rig.Ui.Busy);
        // an item opened while the session stops is refused, not torn down by the stop
        rig.Ui.NewEntity(true, false);
        rig.Settle();
        Assert.Equal(ARUIState.NoneFinish, rig.Ui.currentState);
        Assert.True(rig.Ar.Host.Logs.Contains("Checking Completion"));
        Assert.True(rig.Ar.Host.RunUntil(() => app.currentUICG?.Name == "Complete", 5));
        // The same call that was refused above is accepted now, which shows that the refusal came
        // from Busy and not from the arguments.
        rig.Ui.NewEntity(true, false);
        rig.Settle();
        Assert.Equal(ARUIState.EntityCard, rig.Ui.currentState);
    }
}
