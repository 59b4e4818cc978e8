/*
 * Buttons and slider events drive one media player through OnPlay, OnPause and OnSeek, while
 * Update polls that player and brings the buttons, slider and picture back in line with it. The
 * last controller to play, the fullscreen flag and the fullscreen copy are static, so all
 * controllers share them. btn_Fullscreen instantiates a prefab and hands its controller the same
 * MediaManager, so two controllers then show one playback. btn_ExitFullScreen destroys that copy
 * and leaves the player itself untouched.
 */
using System.Diagnostics.CodeAnalysis;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Play and pause buttons, a progress bar that seeks, and fullscreen for one media player. Only
/// one controller plays at a time: starting one pauses the one that played last.
/// </summary>
public class PlaybackController : Component, IBackDismissable
{
    public MediaManager? mediaManager;
    public Button? PlayButton;
    public Button? PauseButton;
    public SceneObject? StreamingWarning;
    public Slider? ProgressBar;
    public bool PlayOnReady;
    public SceneObject? FullScreenPrefab;
    public bool IsFullscreenPrefab;
    /// <summary>On a fullscreen player: shows the picture of the player it was made for.</summary>
    public RawImage? Display;

    /// <summary>
    /// Set by OnPlay and kept after a pause, so it may refer to a controller that is no longer
    /// playing.
    /// </summary>
    public static PlaybackController? currentPlayback;
    /// <summary>
    /// Set by every OnPlay that finds a clip, a user's click included; from then on PlayOnReady
    /// starts nothing until this is false again.
    /// </summary>
    public static bool AutoStarted;
    public static bool isFullScreen;
    public static SceneObject? instantiated;

    static PlaybackController() => Runtime.RegisterReset(() =>
    {
        currentPlayback = null;
        AutoStarted = false;
        isFullScreen = false;
        instantiated = null;
    });

    public MediaManager? Manager => mediaManager;

    [MemberNotNullWhen(true, nameof(mediaManager))]
    bool HasClip => mediaManager.IsAlive() && mediaManager.hasClip;

    /// <summary>
    /// Looked up again whenever the slot is empty or its slider is no longer alive; inactive
    /// children count too.
    /// </summary>
    Slider? Bar => ProgressBar.IsAlive() ? ProgressBar : ProgressBar = GetComponentInChildren<Slider>(includeInactive: true);

    protected override void Awake()
    {
        PlayButton?.onClick.AddListener(OnPlay);
        PauseButton?.onClick.AddListener(OnPause);
        Bar?.onValueChanged.AddListener(OnSeek);
    }

    protected override void Start()
    {
        // The copy shares its player with the controller that opened it, so running on to Clear
        // would empty the video being watched. The flag must therefore be set before Start runs.
        if (IsFullscreenPrefab)
        {
            if (StreamingWarning.IsAlive()) StreamingWarning.SetActive(false);
            return;
        }
        if (!isFullScreen)
        {
            if (StreamingWarning.IsAlive()) StreamingWarning.SetActive(false);
            ShowPlaying(false);
            Bar?.SetValueWithoutNotify(0);
        }
        if (mediaManager.IsAlive()) mediaManager.Clear();
    }

    void ShowPlaying(bool playing)
    {
        if (PlayButton.IsAlive()) PlayButton.sceneObject.SetActive(!playing);
        if (PauseButton.IsAlive()) PauseButton.sceneObject.SetActive(playing);
    }

    public void OnPlay()
    {
        if (!HasClip) return;
        Log.Info("has clip!!");
        if (StreamingWarning.IsAlive()) StreamingWarning.SetActive(mediaManager.isStreamed);
        AutoStarted = true;
        // A controller with the same player is left alone: pausing it would pause the very media
        // about to play, as happens between a fullscreen copy and its source.
        if (currentPlayback.IsAlive() && !ReferenceEquals(currentPlayback, this) && !ReferenceEquals(currentPlayback.mediaManager, mediaManager)
            && currentPlayback.mediaManager.IsAlive() && currentPlayback.mediaManager.isPlaying())
            currentPlayback.OnPause();
        mediaManager.Play();
        currentPlayback = this;
        ShowPlaying(true);
        // The floor keeps the slider's range above zero while the length is still 0: length 0
        // gives 0.01, length 300 gives 300.
        if (Bar is { } bar) bar.maxValue = Math.Max(0.01f, mediaManager.MediaLength);
    }

    public void OnPause()
    {
        if (!HasClip) return;
        mediaManager.Pause();
        ShowPlaying(false);
    }

    /// <summary>
    /// The bar's maximum is MediaLength, so the value is already in the player's own unit and needs
    /// no conversion.
    /// </summary>
    public void OnSeek(float value)
    {
        if (mediaManager.IsAlive()) mediaManager.Seek(value);
    }

    protected override void Update()
    {
        if (!HasClip) return;
        var m = mediaManager;
        // Polled here rather than done once in Start, because the clip may be assigned later.
        if (PlayOnReady && !AutoStarted && !m.isPlaying()) OnPlay();
        ShowPlaying(m.isPlaying());
        if (Bar is { } bar)
        {
            bar.maxValue = Math.Max(0.01f, m.MediaLength);
            // With notification this would reach OnSeek and make the player seek to its own
            // position on every update.
            bar.SetValueWithoutNotify(m.CurrentTime);
        }
        if (Display.IsAlive() && m.Picture is { } picture) Display.texture = picture;
    }

    public void OnLandscape()
    {
        if (!isFullScreen && FullScreenPrefab.IsAlive()) btn_Fullscreen();
    }

    public void btn_Fullscreen()
    {
        if (isFullScreen || !FullScreenPrefab.IsAlive()) return;
        var template = GetComponentInParent<AF_UITemplateBase>();
        if (template is null) return;
        var holder = GetComponentInParent<FullscreenVideoHolder>();
        // The holder's FullscreenParent is preferred; without a live one the copy goes directly
        // under the template.
        var parent = holder is { FullscreenParent: { } p } && p.IsAlive() ? (Transform)p : template.transform;
        var copy = SceneObject.Instantiate(FullScreenPrefab, parent);
        copy.SetActive(true);
        if (copy.GetComponentInChildren<PlaybackController>(includeInactive: true) is { } full)
        {
            full.mediaManager = mediaManager;
            full.IsFullscreenPrefab = true;
            // The copy's controls are filled at once, so they are right before its first Update.
            var playing = mediaManager.IsAlive() && mediaManager.isPlaying();
            full.ShowPlaying(playing);
            if (full.StreamingWarning.IsAlive()) full.StreamingWarning.SetActive(mediaManager.IsAlive() && mediaManager.isStreamed);
            if (full.Bar is { } bar && mediaManager.IsAlive())
            {
                bar.maxValue = Math.Max(0.01f, mediaManager.MediaLength);
                bar.SetValueWithoutNotify(mediaManager.CurrentTime);
            }
        }
        APIRuntimeManager.UI_ResetRectTransform(copy.rectTransform);
        instantiated = copy;
        isFullScreen = true;
        // Escape leaves the full-screen player before the record behind it
        AppManagerBase.OverlayShown(this);
        // In the Ar state the sleep timeout is left alone, here and on exit alike.
        if (!InArState()) AppScreen.sleepTimeout = AppScreen.NeverSleep;
    }

    public void btn_ExitFullScreen()
    {
        if (!isFullScreen) return;
        if (instantiated.IsAlive()) SceneObject.Destroy(instantiated);
        instantiated = null;
        isFullScreen = false;
        AppManagerBase.OverlayClosed(this);
        if (!InArState()) AppScreen.sleepTimeout = AppScreen.SystemSetting;
    }

    /// <summary>
    /// Also requires a live copy, so a flag left set after the copy was destroyed elsewhere does
    /// not claim the back action.
    /// </summary>
    public bool ShownForBack => isFullScreen && instantiated.IsAlive();

    public void DismissOnBack() => btn_ExitFullScreen();

    static bool InArState() => AppManagerBase.Instance?.currentUICG?.uitype == UIType.Ar;

    protected override void OnDestroy()
    {
        isFullScreen = false;
        if (ReferenceEquals(currentPlayback, this)) currentPlayback = null;
        if (ReferenceEquals(instantiated, sceneObject)) instantiated = null;
    }
}
