/*
 * Drives the download panel as a small state machine: the media component calls Init, the buttons
 * and downloader callbacks choose the next state, and SetState alone applies it to the consoles,
 * the player's controls and this object. The component is called back to load the stored file or
 * start the stream. Downloads go through the shared APIRuntimeManager, so another download can
 * block this one.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The small panel inside a media player that offers "download" (and "stream" for a video that may
/// stream) for one file, with its size, progress and an error state. Gone once the file is
/// stored or streaming starts; the player's own controls show only then.
/// </summary>
public class InlineDownloadControl : Component
{
    public enum State { Off = 0, Options = 1, Downloading = 2, Error = 3 }

    public AFGuidTypeBase? AFComponent;
    [NonSerialized] public State curstate;
    public SceneObject? DownloadConsole;
    public SceneObject? DownloadingConsole;
    public SceneObject? ErrorConsole;
    public SceneObject? DownloadOnlyButton;
    public SceneObject? DownloadStreamButtons;
    public Slider? Progress;
    public Text? DownloadSize;
    [NonSerialized] public bool Downloading;
    [NonSerialized] public bool Busy;
    public PlaybackController? playbackcontrol;
    [NonSerialized] public string CompFinalURL = "";
    [NonSerialized] public ContentStorageMethod StoreMethod;
    [NonSerialized] public ContentStorageType StoreType;
    [NonSerialized] public long TotBytes;

    protected override void Start()
    {
        if (DownloadSize.IsAlive()) DownloadSize.sceneObject.SetActive(false);
        // Off hides this object, and InitOnLive may show it again through Init. In the reverse
        // order, Off would hide the options just offered.
        SetState(State.Off);
        if (AFComponent.IsAlive()) AFComponent.InitOnLive();
    }

    public void Init(PlaybackController? player, bool canStream, string url, ContentStorageType type, ContentStorageMethod method)
    {
        ArgumentNullException.ThrowIfNull(url);
        // A missing player keeps the one already assigned.
        if (player.IsAlive()) playbackcontrol = player;
        CompFinalURL = url;
        StoreType = type;
        StoreMethod = method;
        if (DownloadStreamButtons.IsAlive()) DownloadStreamButtons.SetActive(canStream);
        if (DownloadOnlyButton.IsAlive()) DownloadOnlyButton.SetActive(!canStream);
        // A size already known is shown at once; otherwise it comes later, while the options are
        // already on screen.
        AFComponent?.GetWebFileSize(ShowFileSize);
        SetState(State.Options);
    }

    public void ShowFileSize(long size)
    {
        // The server's answer can come after this control has been destroyed.
        if (!this.IsAlive()) return;
        // Unknown (-1) and zero sizes leave the last known total in place.
        if (size > 0) TotBytes = size;
        if (!DownloadSize.IsAlive()) return;
        DownloadSize.text = size == -1 ? UiText.Get("Size Unknown?") : UiText.Format("Size {0}Mb", BytesFormat.ToSize(size, BytesFormat.Unit.MB));
        DownloadSize.sceneObject.SetActive(true);
    }

    public void btn_Download()
    {
        if (Busy) return;
        if (Progress.IsAlive()) Progress.SetValueWithoutNotify(0);
        // This also sets Busy, so further download or stream clicks are ignored until the state
        // changes.
        SetState(State.Downloading);
        var runtime = APIRuntimeManager.Instance;
        // btn_Cancel raises this shared flag, so it is lowered before a new download.
        runtime.CancelDownload = false;
        if (runtime.Busy)
        {
            // another download holds the downloader; nothing would start
            SetState(State.Error);
            return;
        }
        runtime.SimpleDownload(CompFinalURL, StoreMethod, StoreType, OnProgress, OnDownloadComplete, OnError);
    }

    public void btn_Stream()
    {
        if (Busy) return;
        // The player's controls must be back before streaming starts; if the stream fails, the
        // component sets Error and the panel returns.
        SetState(State.Off);
        AFComponent?.StartStream();
    }

    public void btn_Cancel()
    {
        // Only asks the downloader to stop. The options return at once, but a new download clicked
        // while the downloader is still busy ends in Error.
        APIRuntimeManager.Instance.CancelDownload = true;
        SetState(State.Options);
    }

    /// <summary>
    /// Returns to the choice rather than restarting, so the user may pick streaming instead.
    /// </summary>
    public void btn_Retry() => SetState(State.Options);

    public void OnProgress(float fraction)
    {
        if (Progress.IsAlive()) Progress.SetValueWithoutNotify(fraction);
    }

    public void OnDownloadComplete()
    {
        SetState(State.Off);
        // The component looks up the stored path itself, so none is passed.
        AFComponent?.LoadLocalClip();
    }

    public void OnError(string message)
    {
        Log.Warning("Download failed: " + message);
        SetState(State.Error);
    }

    /// <summary>
    /// At most one console shows at a time, and the player's controls show only in Off. Options,
    /// for example, turns on DownloadConsole, turns off the other two, hides the player and
    /// activates this object if it was hidden.
    /// </summary>
    public void SetState(State state)
    {
        curstate = state;
        Downloading = state == State.Downloading;
        Busy = state == State.Downloading;
        if (DownloadConsole.IsAlive()) DownloadConsole.SetActive(state == State.Options);
        if (DownloadingConsole.IsAlive()) DownloadingConsole.SetActive(state == State.Downloading);
        if (ErrorConsole.IsAlive()) ErrorConsole.SetActive(state == State.Error);
        if (playbackcontrol.IsAlive()) playbackcontrol.sceneObject.SetActive(state == State.Off);
        // the whole control goes when the player is ready; its state still changes while hidden
        if (this.IsAlive() && state == State.Off && sceneObject.activeSelf) sceneObject.SetActive(false);
        else if (state != State.Off && !sceneObject.activeSelf) sceneObject.SetActive(true);
    }
}
