/*
 * Drives one download run at a time and maps its outcome to a set of buttons. DownloadFiles and
 * DownloadFile both go through Begin, which stores the list and actions, then start the manager's
 * DownloadFileRoutine with this class's On... methods as callbacks. OnComplete and OnFail clear
 * Busy and offer the next step; the btn_ methods then close the screen or start the run again.
 * Busy is the shared gate: it refuses new runs, blocks continue and retry while loading, and tells
 * a live run's final report from a cancelled one's.
 */
using Tarnwick.Engine;
using Download = Tarnwick.Appframework.APIRuntimeManager.Download;

namespace Tarnwick.Appframework;

/// <summary>
/// The full-screen download screen: runs a list or one file through the file downloader, shows
/// progress, bytes and "n of m", and ends with continue, retry, back or skip. The callers'
/// actions run at most once: they are forgotten whenever the screen closes.
/// </summary>
public class DownloadController : Component, IDownloadScreen
{
    const float Fade = 0.8f;

    public CanvasGroup? MainCanvas;
    public Text? DownloadMessage;
    public Slider? PercentageBar;
    public Image? PercentageCircle;
    public SceneObject? CancelButton;
    public SceneObject? ContinueButton;
    public SceneObject? BackRetryButtons;
    public SceneObject? RetrySkipButtons;
    public Text? ErrorMessage;
    public Text? TotBytes;
    public bool AutoContinue;
    [NonSerialized] public bool Busy;
    [NonSerialized] public Action? OnCancelBackFail;
    [NonSerialized] public Action? OnContinueSkip;
    [NonSerialized] public bool FailCanContinue;
    public AudioSource? Notify;
    [NonSerialized] public Download[] LastDownloads = [];

    /// <summary>
    /// Lets cancelling tell a live run from a finished one; completion and failure set it to null.
    /// </summary>
    Routine? running;

    CanvasGroup? IDownloadScreen.MainCG => MainCanvas;

    protected override void Awake()
    {
        SetMessage(UiText.Get("Downloading"));
        SetBars(0);
        ShowOnly(CancelButton);
        ClearError();
        FailCanContinue = false;
        UIGroupFades.CGOff(MainCanvas);
    }

    void SetMessage(string text)
    {
        if (DownloadMessage.IsAlive()) DownloadMessage.text = text;
    }

    void SetBars(float fraction)
    {
        if (PercentageBar.IsAlive()) PercentageBar.SetValueWithoutNotify(fraction);
        if (PercentageCircle.IsAlive()) PercentageCircle.fillAmount = fraction;
    }

    void ShowOnly(SceneObject? set)
    {
        // The sets exclude each other, so whatever is not the given one is switched off;
        // unassigned sets are skipped.
        foreach (var s in new[] { CancelButton, ContinueButton, BackRetryButtons, RetrySkipButtons })
        {
            if (s.IsAlive()) s.SetActive(ReferenceEquals(s, set));
        }
    }

    void ClearError()
    {
        if (!ErrorMessage.IsAlive()) return;
        ErrorMessage.text = "";
        ErrorMessage.sceneObject.SetActive(false);
    }

    static APIRuntimeManager Runtime => APIRuntimeManager.Instance;

    /// <summary>
    /// A missing manager counts as not busy. A refused request returns silently: neither of the
    /// caller's actions is stored or run.
    /// </summary>
    bool Refuses => Busy || (APIRuntimeManager.instance.IsAlive() && APIRuntimeManager.instance.Busy);

    public void DownloadFiles(IReadOnlyList<Download> list, Action? onContinueSkip, Action? onCancelBackFail, bool failCanContinue)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (Refuses) return;
        // Begin has to come before the routine starts: it fills LastDownloads, which the routine
        // is given, and raises Busy, without which OnComplete and OnFail would ignore the result.
        // The list is copied, so later changes to the caller's list do not reach a retry.
        Begin([.. list], onContinueSkip, onCancelBackFail, failCanContinue);
        running = Runtime.StartRoutine(Runtime.DownloadFileRoutine(LastDownloads, OnProgress, OnFileEnum, OnComplete, OnFail));
    }

    public void DownloadFile(string url, DateTime lastUpdate, ContentStorageMethod method, ContentStorageType type, Action? onContinueSkip, Action? onCancelBackFail, bool failCanContinue, long size)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (Refuses) return;
        var one = new Download { Url = url, LastUpdate = lastUpdate, ContentMethod = method, ContentType = type, Size = size };
        Begin([one], onContinueSkip, onCancelBackFail, failCanContinue);
        running = Runtime.StartRoutine(Runtime.DownloadFileRoutine(LastDownloads, OnProgress, null, OnComplete, OnFail));
    }

    void Begin(Download[] list, Action? onContinueSkip, Action? onCancelBackFail, bool failCanContinue)
    {
        Busy = true;
        SetBars(0);
        ClearError();
        ShowOnly(CancelButton);
        OnContinueSkip = onContinueSkip;
        OnCancelBackFail = onCancelBackFail;
        FailCanContinue = failCanContinue;
        LastDownloads = list;
        SetMessage(UiText.Get("Downloading"));
        if (TotBytes.IsAlive()) TotBytes.text = "";
        // On a retry the screen is already up, so it is not faded in again.
        if (!UIGroupFades.IsShown(MainCanvas)) StartRoutine(UIGroupFades.CGFadeIn(MainCanvas, Fade));
    }

    public void OnProgress(float fraction)
    {
        var r = Runtime;
        // The byte counts come from the manager, not from the fraction; 1572864 bytes loaded reads
        // as "1.50Mb".
        if (TotBytes.IsAlive()) TotBytes.text = BytesFormat.ToSize(r.bytesloaded, BytesFormat.Unit.MB) + "Mb / " + BytesFormat.ToSize(r.totbytes, BytesFormat.Unit.MB) + " Mb";
        SetBars(fraction);
    }

    public void OnFileEnum(int n, int m, string address) => SetMessage(UiText.Format("{0} of {1}", n, m));

    public void OnComplete()
    {
        // a run the visitor cancelled reports nothing more
        if (!Busy) return;
        // Must drop before the automatic continue below, since btn_ContinueSkip returns at once
        // while Busy is set.
        Busy = false;
        running = null;
        if (AutoContinue)
        {
            btn_ContinueSkip();
            return;
        }
        ShowOnly(ContinueButton);
        PlayNotify();
    }

    public void OnFail(string message)
    {
        // Ignores the report of a run already closed by cancelling. Otherwise the actions and the
        // list are kept, because retry, back and skip still need them.
        if (!Busy) return;
        running = null;
        if (ErrorMessage.IsAlive())
        {
            ErrorMessage.text = message;
            ErrorMessage.sceneObject.SetActive(true);
        }
        // The caller's failCanContinue decides whether a failure may be skipped or only backed out
        // of.
        ShowOnly(FailCanContinue ? RetrySkipButtons : BackRetryButtons);
        PlayNotify();
        Busy = false;
    }

    void PlayNotify()
    {
        if (Notify.IsAlive() && Notify.clip is not null) Notify.Play();
    }

    public void btn_CancelDownload()
    {
        // Taken before Close, which forgets it, and run after Close, so the action finds the
        // screen's state already reset.
        var cancel = OnCancelBackFail;
        // The manager is told to stop only when a run is still going; after a failure this just
        // closes the screen and runs the action.
        if (running is { IsDone: false }) Runtime.CancelDownload = true;
        Close();
        cancel?.Invoke();
    }

    public void btn_ContinueSkip()
    {
        if (Busy) return;
        // Same order as in cancelling: if the action starts another download, Close can no longer
        // wipe the new run's list and actions.
        var next = OnContinueSkip;
        Close();
        next?.Invoke();
    }

    public void btn_Retry()
    {
        if (Busy) return;
        ClearError();
        // Copied out first because Begin overwrites these fields and Close empties them.
        var (list, onContinue, onCancel, canContinue) = (LastDownloads, OnContinueSkip, OnCancelBackFail, FailCanContinue);
        if (list.Length >= 2)
        {
            DownloadFiles(list, onContinue, onCancel, canContinue);
        }
        else if (list.Length == 1)
        {
            // A single file is rebuilt from its fields as a new entry and runs without the "n of
            // m" text, even if it first came in as a list of one. A null address becomes empty
            // text because DownloadFile throws on null.
            var d = list[0];
            DownloadFile(d.Url ?? "", d.LastUpdate, d.ContentMethod, d.ContentType, onContinue, onCancel, canContinue, d.Size);
        }
        else
        {
            // With nothing to repeat, retry acts as going back and runs the cancel action, never
            // the continue one.
            Log.Info(" Lost Download List? Going Back");
            Close();
            onCancel?.Invoke();
        }
    }

    /// <summary>Fades out and forgets the actions, the list and the flag.</summary>
    void Close()
    {
        StartRoutine(UIGroupFades.CGFadeOut(MainCanvas, Fade));
        ClearError();
        // Dropped even if the cancelled routine has not wound down yet; this is what makes its
        // late OnComplete or OnFail return early.
        Busy = false;
        OnCancelBackFail = null;
        OnContinueSkip = null;
        LastDownloads = [];
        FailCanContinue = false;
    }
}
