/*
 * Sets up and tears down the shell and holds the state that its other methods share. Awake claims
 * Instance, hooks Back to the event system and gives the interface its starting look; Start then
 * launches the content load on APIRuntimeManager and the repeating tick; OnDestroy gives the claim
 * up. A second shell yields to the first, so all three compare themselves with Instance.
 * Transitions and record launches work on the fields here, chiefly Busy, currentUICG and the two
 * stacks.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The app shell: owns the UI states and moves the visitor between them with fades and a back
/// stack (.Navigation), hosts record views, broadcasts the app tick and language changes
/// (.Language) and holds draft mode (.DraftMode). Exactly one lives at a time.
/// </summary>
public partial class AppManagerBase : Component, IStartupShell
{
    /// <summary>
    /// Sets the first tick apart from the interval: with AppTickRateSec at 900, ticks fall about
    /// 120, 1020 and 1920 seconds after Start.
    /// </summary>
    public const float FirstTickDelaySeconds = 120f;

    public static AppManagerBase? Instance;

    /// <summary>
    /// Set while a transition or the language panel's fades run. GoBack and HideTemplateRecord
    /// return at once when it is set; GoState does not check it and takes over from the running
    /// transition.
    /// </summary>
    [NonSerialized] public bool Busy;
    public ScreenOrientation defaultOrientation = ScreenOrientation.Portrait;
    public RectTransform? canvasRect;
    public Canvas? canvas;
    public CanvasGroup? MainUIMasterCG;
    public CanvasGroup? MainUIBg;
    public CanvasGroup? MainUITopLogo;
    public CanvasGroup? SyncSplash;
    public CanvasGroup? LangSettingsIfReq;
    public LanguageSelector?[] LangSelect = [];
    public IUsageCheckIn? metrics;
    public IDownloadScreen? DownloadCtrl;
    public IPreDownloadPrompt? Predownloader;
    public SceneObject? DraftModeOptions;
    public SceneObject? NetworkUnavailableGO;
    public UIAnimation? BackgroundAnim;
    /// <summary>Clip of <see cref="BackgroundAnim"/> that runs with the main background; empty plays the first.</summary>
    public string BackgroundClip = "";
    public float TransitionTime = 0.8f;
    public int MapTrailLocalIndx;
    /// <summary>
    /// Order matters: lookups by name, type or template take the first match. Null entries are
    /// tolerated.
    /// </summary>
    public List<UICanvasGroup> UICanvasGroups = new();
    public string Start_UICG_Name = "";
    public UICanvasGroup? currentUICG;
    public readonly UIEvent OnShowOverlayedRecord = new();
    public readonly UIEvent OnHideOverlayedRecord = new();
    public float AppTickRateSec = 900f;
    public readonly UIEvent AppTickCalls = new();
    public readonly UIRecordVisit RecordLogCalls = new();
    /// <summary>
    /// Holds names, not states; GoBack looks a name up again when it pops it.
    /// </summary>
    public Stack<string> backUICGStack = new();
    /// <summary>
    /// The view pushed last is in front. Entries may have been destroyed in the meantime, so
    /// TopRecordView and PopView test what they find on top.
    /// </summary>
    public Stack<AF_UITemplateBase> OverlayedRecords = new();
    [NonSerialized] public readonly UI_OnIntSet LocalLanguageListeners = new();
    public int DraftModeClick;
    /// <summary>
    /// Handed from HideTemplateRecord to GoUI, which removes the view after the transition and
    /// clears the field.
    /// </summary>
    public AF_UITemplateBase? KillRecordAfterStateChange;

    static AppManagerBase() => Runtime.RegisterReset(() => Instance = null);

    IUsageCheckIn? IStartupShell.UsageReporter => metrics;
    IPreDownloadCheck? IStartupShell.PreDownloader => Predownloader;

    protected override void Awake()
    {
        if (NetworkUnavailableGO.IsAlive()) NetworkUnavailableGO.SetActive(false);

        // A second shell goes before it touches the orientation, the Back listener or the canvas
        // groups, so the first one's setup stands.
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(sceneObject);

        AppScreen.orientation = defaultOrientation;

        if (DraftModeOptions.IsAlive()) DraftModeOptions.SetActive(APIWorkspace.IsDraftMode);

        APIRuntimeManager.CheckIn(this);
        // Escape and the pointer's Back button: the view in front closes before the state is left.
        EventSystem.onBack.AddListener(Back);

        // GoUI later asks IsShown about these groups: with the splash on and no current state, the
        // first transition fades the splash out.
        UIGroupFades.CGOn(MainUIMasterCG);
        UIGroupFades.CGOn(MainUIBg);
        UIGroupFades.CGOn(SyncSplash);
        UIGroupFades.CGOff(MainUITopLogo);
        UIGroupFades.CGOff(LangSettingsIfReq);
        UIGroupFades.CGOff(DownloadCtrl?.MainCG);
        Predownloader?.UI_ShowNothing();
        if (NetworkUnavailableGO.IsAlive()) NetworkUnavailableGO.SetActive(false);

        UICGs_Off();
        // States with DisableGO are inactive as well as invisible while not in use; GoUI activates
        // the object again before its fade-in.
        foreach (var state in UICanvasGroups)
        {
            if (state is { DisableGO: true } && state.sceneObject is { } go) go.SetActive(false);
        }
    }

    protected override void Start()
    {
        // A shell that gave way in Awake must not start a second load and a second tick.
        if (!ReferenceEquals(Instance, this)) return;
        APIRuntimeManager.Instance.StartRoutine(APIRuntimeManager.Instance.LoadAndCheckUpdates());
        InvokeRepeating(AppTick, FirstTickDelaySeconds, AppTickRateSec);
    }

    protected override void OnDestroy()
    {
        LocalLanguageListeners.RemoveAllListeners();
        // A second shell being destroyed must not unhook Back or clear Instance for the first.
        if (!ReferenceEquals(Instance, this)) return;
        EventSystem.onBack.RemoveListener(Back);
        Instance = null;
    }

    public void AppTick()
    {
        if (MainUIMasterCG.IsAlive()) AppTickCalls.Invoke();
    }

    public void UICGs_Off()
    {
        foreach (var state in UICanvasGroups) UIGroupFades.CGOff(state?.CG);
    }

    public void UIMasterOff() => UIGroupFades.CGOff(MainUIMasterCG);

    public void UIMasterOn() => UIGroupFades.CGOn(MainUIMasterCG);

    public void ShowNetworkStatus(bool status)
    {
        if (!status && NetworkUnavailableGO.IsAlive()) NetworkUnavailableGO.SetActive(true);
    }

    /// <summary>
    /// Without a live rect the answer is 1 by 1, not zero.
    /// </summary>
    public Vector2 GetCanvasSize() => canvasRect.IsAlive() ? canvasRect.rect.size : Vector2.One;

    public Vector2 GetCanvasScale() => canvasRect.IsAlive() ? new Vector2(canvasRect.localScale.X, canvasRect.localScale.Y) : Vector2.One;

    public string[] LanguageOptions() => ["English"];

    /// <summary>
    /// An empty BackgroundClip falls back to the first clip, and without clips nothing plays. A
    /// clip already running is left alone, so the several callers do not restart it.
    /// </summary>
    void PlayBackground()
    {
        if (!BackgroundAnim.IsAlive()) return;
        var clip = string.IsNullOrEmpty(BackgroundClip) ? BackgroundAnim.clips.FirstOrDefault()?.name : BackgroundClip;
        if (clip is not null && !BackgroundAnim.IsPlaying(clip)) BackgroundAnim.Play(clip);
    }
}
