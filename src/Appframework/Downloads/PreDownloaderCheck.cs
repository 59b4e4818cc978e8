/*
 * Runs an overlay that offers pending downloads through one of three panels under the CGAll group.
 * ShowPreFileCheckAtStart picks a panel from what the file check left, and
 * UI_ShowPreDownloaderStart then fades the group in; the settings and on-demand entries do both
 * steps in one call. The buttons hand a file list to the download screen, after RemoveFiles when
 * batches are chosen for removal. btn_OnSkip and btn_OnDemandSkip fade the overlay out, return
 * control and start FileCheck again, so the lists follow what is now on the device.
 * FilesToDownload, ReturnUICGName and OnDemandLocalID carry state between these calls.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The pre-download screen: works out which media files are missing or stale on the device and
/// offers them, either all at once (full) or one batch per record of a chosen template (batched),
/// with removal of a batch's own files and the free space of the device. The file check (.Check)
/// runs at the end of the start-up sync and whenever the offer closes; the downloads themselves
/// run on the download screen.
/// </summary>
public partial class PreDownloaderCheck : Component, IBackDismissable, IPreDownloadPrompt, IPreDownloadOnDemand, IFileSizeLookup, ILanguageAware
{
    /// <summary>
    /// Marker stored in ReturnUICGName: with it btn_OnSkip fades the current screen back in; with
    /// another value btn_OnSkip passes that value to GoState.
    /// </summary>
    public const string SettingsReturn = "SETTINGS";
    public const string NoNetworkText = "Could not connect to network, may be missing content.";
    public const string SharedContentName = "Shared Content";
    const float Fade = 0.8f;

    public PreDownloadOptions PreDownloadOption = PreDownloadOptions.None;
    public AF_UITemplateBase? BaseBatchTemplate;
    public bool ShowBatchedAtStart;
    public bool ShowBatchOnTemplateAsk = true;
    public bool BatchDefaultDownloadIsOn;
    public bool AddAllLanguageContent;
    public bool ForcePermanantCache;
    public RectTransform? MakeAvailableIfReqSettings;
    public SceneObject? SettingsButton;
    /// <summary>The download screen; the app manager's when not set.</summary>
    public DownloadController? DownloadScreen;

    [NonSerialized] public bool HasDisplayed;
    [NonSerialized] public bool CheckCompleted;
    [NonSerialized] public bool Error;
    [NonSerialized] public string ErrorText = "";
    /// <summary>The server's all-files list as sent, kept for the run once fetched.</summary>
    [NonSerialized] public string? json;
    [NonSerialized] public long TotalSize;
    /// <summary>
    /// In full mode this is the offer itself. In batched mode the download buttons replace it with
    /// the files of the chosen batches, and RemoveFiles reads it again once the removals are done.
    /// </summary>
    [NonSerialized] public List<APIRuntimeManager.Download> FilesToDownload = new();
    [NonSerialized] public List<APIRuntimeManager.Download> FilesToRemove = new();
    [NonSerialized] public List<Batch> BatchPreloads = new();
    [NonSerialized] public List<PreDownloadBatchButton> BatchButtons = new();
    /// <summary>
    /// Set by FileCheckBatchOnDemand and read by btn_OnDemandDownload to find the batch again
    /// through Batch.LocalRecordId.
    /// </summary>
    [NonSerialized] public int OnDemandLocalID = -1;
    /// <summary>
    /// Where btn_OnSkip goes when the offer closes: a state name, or SettingsReturn.
    /// </summary>
    [NonSerialized] public string ReturnUICGName = "";

    public CanvasGroup? CGAll;
    public SceneObject? PanelFull;
    public Text? Text_FullBytes;
    public Toggle? SkipFullOnStartToggle;
    public SceneObject? PanelBatchStart;
    public Text? Text_BatchTotal;
    public Toggle? SkipBatchedOnStartToggle;
    public PreDownloadBatchButton? BatchButtonPrefab;
    public Button? BatchMainDownloadButton;
    public SceneObject? PanelBatchOD;
    public Text? Text_BatchODBytes;
    public CanvasGroup? RemovalScreen;
    public Text? RemovalText;
    /// <summary>Seconds the removal screen shows its success line.</summary>
    public float RemovalSuccessSeconds = 3f;

    SceneObject? placedSettingsButton;

    /// <summary>One batch: the files one record of the batch template and the records it links to refer to.</summary>
    public class Batch
    {
        public string EntryName = "";
        public string TemplateType = "";
        public int LocalRecordId;
        /// <summary>
        /// Files the batch still needs. A batch with none here raises no start or on-demand offer.
        /// </summary>
        public List<APIRuntimeManager.Download> ReqFileDownloads = new();
        /// <summary>
        /// Files that go into FilesToRemove when the batch is chosen for removal.
        /// </summary>
        public List<APIRuntimeManager.Download> HaveLocal = new();
        public List<string> CheckFileUrls = new();
        public BatchStatus Status;
        public long Size;
        public long RemoveSize;
        public bool SelectedForDownload;
        public bool SelectedForRemoval;

        public Batch() { }

        public Batch(string name, string type)
        {
            EntryName = name;
            TemplateType = type;
        }

        /// <summary>Adds an address once: a file named twice in a batch is downloaded and counted once.</summary>
        internal void AddUrl(string url)
        {
            if (!CheckFileUrls.Contains(url)) CheckFileUrls.Add(url);
        }
    }

    /// <summary>A stored file and the batches that refer to it.</summary>
    public class BatchRemoval
    {
        public string localURL = "";
        public APIRuntimeManager.Download? LocalDownload;
        public List<Batch> belongsto = new();
    }

    /// <summary>
    /// The interfaces ask for properties and a field cannot implement one, so the public fields are
    /// passed on through explicit members.
    /// </summary>
    bool IPreDownloadPrompt.HasDisplayed => HasDisplayed;
    bool IPreDownloadCheck.ForcePermanantCache => ForcePermanantCache;
    AF_UITemplateBase? IPreDownloadOnDemand.BaseBatchTemplate => BaseBatchTemplate;
    int IPreDownloadOnDemand.OnDemandLocalID => OnDemandLocalID;

    /// <summary>
    /// Null when neither the field nor the app manager supplies a live DownloadController.
    /// </summary>
    DownloadController? Screen => DownloadScreen.IsAlive() ? DownloadScreen : AppManagerBase.Instance?.DownloadCtrl as DownloadController;

    /// <summary>
    /// The panels are switched on while CGAll is off, so none of them shows yet. The start and
    /// on-demand offers call HidePanels before they switch on the one they need.
    /// </summary>
    protected override void Awake()
    {
        if (BatchButtonPrefab.IsAlive()) BatchButtonPrefab.sceneObject.SetActive(false);
        UIGroupFades.CGOff(CGAll);
        UIGroupFades.CGOff(RemovalScreen);
        SetPanel(PanelFull, true);
        SetPanel(PanelBatchStart, true);
        SetPanel(PanelBatchOD, true);
    }

    static void SetPanel(SceneObject? panel, bool on)
    {
        if (panel.IsAlive()) panel.SetActive(on);
    }

    void HidePanels()
    {
        SetPanel(PanelFull, false);
        SetPanel(PanelBatchStart, false);
        SetPanel(PanelBatchOD, false);
    }

    // ---- offers ----

    public bool ShowPreFileCheckAtStart()
    {
        // Clears the panels before the first return, so a refused offer leaves none of them
        // active.
        HidePanels();
        if (!CheckCompleted) return false;
        if (PreDownloadOption == PreDownloadOptions.TemplateBatched)
        {
            // Batches with nothing missing do not count: three buttons whose ReqFileDownloads are
            // all empty give no offer. A skip toggle that is not set counts as not ticked.
            if (BatchButtons.Count > 0 && !(SkipBatchedOnStartToggle?.isOn ?? false) && ShowBatchedAtStart
                && BatchButtons.Exists(b => b.IsAlive() && b.Batch is { ReqFileDownloads.Count: > 0 }))
            {
                SetPanel(PanelBatchStart, true);
                return true;
            }
        }
        else if (PreDownloadOption == PreDownloadOptions.Full)
        {
            if (FilesToDownload.Count > 0 && !(SkipFullOnStartToggle?.isOn ?? false))
            {
                SetPanel(PanelFull, true);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Fades the group in without choosing a panel, so ShowPreFileCheckAtStart has to have returned
    /// true first. The state name is kept for btn_OnSkip to go to.
    /// </summary>
    public void UI_ShowPreDownloaderStart(string stateName)
    {
        StartRoutine(UIGroupFades.CGFadeIn(CGAll, Fade));
        ReturnUICGName = stateName;
        HasDisplayed = true;
        AppManagerBase.OverlayShown(this);
    }

    /// <summary>The settings screen's button: the offer again, over the settings screen.</summary>
    public void UI_ShowPreDownloaderFromSettings()
    {
        // The visitor asked for this, so the skip toggles and ShowBatchedAtStart are not consulted
        // here.
        if (PreDownloadOption == PreDownloadOptions.TemplateBatched && BatchButtons.Count > 0) SetPanel(PanelBatchStart, true);
        else if (PreDownloadOption == PreDownloadOptions.Full && FilesToDownload.Count > 0) SetPanel(PanelFull, true);
        // An empty screen would have no way out.
        else return;
        // Only the group is faded; the app state stays as it is, which lets btn_OnSkip fade the
        // same screen back in.
        if (AppManagerBase.Instance?.currentUICG?.CG is { } current) StartRoutine(UIGroupFades.CGFadeOut(current, Fade));
        StartRoutine(UIGroupFades.CGFadeIn(CGAll, Fade));
        ReturnUICGName = SettingsReturn;
        HasDisplayed = true;
        AppManagerBase.OverlayShown(this);
    }

    /// <summary>
    /// True means the overlay is up and the record has to wait: either on-demand button ends in
    /// btn_OnDemandSkip, which calls FileCheckOnDemandReturn. False means there is nothing to offer
    /// and nothing on screen was changed.
    /// </summary>
    public bool FileCheckBatchOnDemand(AF_UITemplateBase template, int localIndex)
    {
        if (AppPlatform.Current.Network() == NetworkReachability.NotReachable) return false;
        if (PreDownloadOption != PreDownloadOptions.TemplateBatched || !ShowBatchOnTemplateAsk) return false;
        // Compares by reference: only the very template object the batches are built from has
        // record indexes that match LocalRecordId.
        if (template is null || !ReferenceEquals(template, BaseBatchTemplate) || BatchPreloads.Count == 0) return false;
        var batch = BatchPreloads.Find(b => b.LocalRecordId == localIndex);
        if (batch is null || batch.ReqFileDownloads.Count == 0) return false;
        OnDemandLocalID = localIndex;
        HidePanels();
        SetPanel(PanelBatchOD, true);
        if (Text_BatchODBytes.IsAlive()) Text_BatchODBytes.text = UiText.Format("The total download size is {0}Mb", BytesFormat.ToSize(batch.Size, BytesFormat.Unit.MB));
        StartRoutine(UIGroupFades.CGFadeIn(CGAll, Fade));
        HasDisplayed = true;
        AppManagerBase.OverlayShown(this);
        return true;
    }

    public void UI_ShowNothing() => UIGroupFades.CGOff(CGAll);

    /// <summary>While an offer is on screen (not while files are removed or downloaded), Escape is its skip button.</summary>
    public bool ShownForBack => UIGroupFades.IsShown(CGAll) && !UIGroupFades.IsShown(RemovalScreen)
        && (IsActive(PanelFull) || IsActive(PanelBatchStart) || IsActive(PanelBatchOD));

    /// <summary>
    /// The on-demand panel needs its own way out, because a record request is waiting behind it;
    /// the other two return to a state or to the settings screen.
    /// </summary>
    public void DismissOnBack()
    {
        if (IsActive(PanelBatchOD)) btn_OnDemandSkip();
        else btn_OnSkip();
    }

    static bool IsActive(SceneObject? panel) => panel.IsAlive() && panel.activeSelf;

    public void UI_FadeOutPreDownloader() => StartRoutine(FadeOutThenHide());

    /// <summary>
    /// The panels go off only after the fade has finished; hiding them first would blank the
    /// overlay while it is still visible.
    /// </summary>
    IEnumerator FadeOutThenHide()
    {
        yield return UIGroupFades.CGFadeOut(CGAll, Fade);
        HidePanels();
    }

    // ---- buttons ----

    public void btn_OnSkip()
    {
        UIGroupFades.CGOff(RemovalScreen);
        StartRoutine(FadeOutThenHide());
        var app = AppManagerBase.Instance;
        if (ReturnUICGName == SettingsReturn)
        {
            if (app?.currentUICG?.CG is { } current) StartRoutine(UIGroupFades.CGFadeIn(current, Fade));
        }
        else
        {
            app?.GoState(ReturnUICGName);
        }
        // Files may have been downloaded or removed since the last check, so the lists are worked
        // out again.
        StartRoutine(FileCheck());
    }

    public void btn_OnDemandDownload()
    {
        var batch = BatchPreloads.Find(b => b.LocalRecordId == OnDemandLocalID);
        // Takes a copy, so changing FilesToDownload later leaves the batch's own list alone.
        FilesToDownload = batch is null ? new() : new List<APIRuntimeManager.Download>(batch.ReqFileDownloads);
        Screen?.DownloadFiles(FilesToDownload, btn_OnDemandSkip, btn_OnDemandSkip, true);
        SetPanel(PanelBatchOD, false);
    }

    public void btn_OnDemandSkip()
    {
        StartRoutine(FadeOutThenHide());
        AppManagerBase.Instance?.FileCheckOnDemandReturn();
        StartRoutine(FileCheck());
    }

    public void BatchAddRemove(Batch batch, bool on)
    {
        ArgumentNullException.ThrowIfNull(batch);
        batch.SelectedForDownload = on;
        CalcBatchTotal();
    }

    public void BatchRemove(Batch batch, bool on)
    {
        ArgumentNullException.ThrowIfNull(batch);
        batch.SelectedForRemoval = on;
        CalcBatchTotal();
    }

    /// <summary>The main button: download the offer (full), or remove and download the chosen batches.</summary>
    public void btn_OnDownloadFull()
    {
        var screen = Screen;
        if (screen is null)
        {
            btn_OnSkip();
            return;
        }
        if (PreDownloadOption == PreDownloadOptions.Full)
        {
            screen.DownloadFiles(FilesToDownload, btn_OnSkip, btn_OnSkip, true);
            SetPanel(PanelFull, false);
            return;
        }
        if (PreDownloadOption != PreDownloadOptions.TemplateBatched)
        {
            btn_OnSkip();
            return;
        }
        // Has to be filled before RemoveFiles starts, since that routine decides from it whether a
        // download follows.
        FilesToDownload = SelectedDownloads();
        FilesToRemove = new();
        foreach (var b in BatchPreloads)
        {
            if (b.SelectedForRemoval) FilesToRemove.AddRange(b.HaveLocal);
        }
        if (FilesToRemove.Count > 0)
        {
            StartRoutine(RemoveFiles());
            return;
        }
        if (FilesToDownload.Count == 0)
        {
            btn_OnSkip();
            return;
        }
        screen.DownloadFiles(FilesToDownload, btn_OnSkip, btn_OnSkip, true);
        SetPanel(PanelBatchStart, false);
    }

    /// <summary>The files of the batches chosen for download, in batch order; a file two batches share comes once.</summary>
    List<APIRuntimeManager.Download> SelectedDownloads()
    {
        var list = new List<APIRuntimeManager.Download>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in BatchPreloads)
        {
            if (!b.SelectedForDownload) continue;
            foreach (var d in b.ReqFileDownloads)
            {
                if (d.Url is { } url && seen.Add(url)) list.Add(d);
            }
        }
        return list;
    }

    /// <summary>
    /// Deletes one file per frame, so the screen keeps drawing during a long removal. A file that
    /// cannot be deleted is listed on the removal screen and the loop goes on with the next.
    /// </summary>
    public IEnumerator RemoveFiles()
    {
        SetPanel(PanelBatchStart, false);
        UIGroupFades.CGOn(RemovalScreen);
        if (RemovalText.IsAlive()) RemovalText.text = "";
        var issues = "";
        foreach (var file in FilesToRemove)
        {
            var path = file.LocalRemoveURL ?? "";
            Log.Info("Del: " + path);
            bool removed;
            try
            {
                // An empty path is not handed to DeleteLocalStorage; it counts as a file that
                // could not be removed.
                removed = path.Length > 0 && APIRuntimeManager.DeleteLocalStorage(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not remove " + path + ": " + e.Message);
                removed = false;
            }
            if (!removed)
            {
                issues += "Issue: " + path + "<br><br>";
                if (RemovalText.IsAlive()) RemovalText.text = issues;
            }
            yield return WaitForEndOfFrame.Instance;
        }
        if (issues.Length == 0)
        {
            if (RemovalText.IsAlive()) RemovalText.text = UiText.Get("Content removed successfully");
            yield return new WaitForSeconds(RemovalSuccessSeconds);
        }
        UIGroupFades.CGOff(RemovalScreen);
        yield return null;
        // The batch panel is already hidden here, so with nothing to download btn_OnSkip has to
        // close the overlay or an empty one would stay up.
        if (FilesToDownload.Count == 0 || Screen is not { } screen)
        {
            btn_OnSkip();
            yield break;
        }
        screen.DownloadFiles(FilesToDownload, btn_OnSkip, btn_OnSkip, true);
    }

    // ---- totals ----

    /// <summary>The totals again, in the language now chosen (the check may have run before the visitor chose).</summary>
    public void ApplyLanguage()
    {
        if (BatchPreloads.Count > 0) CalcBatchTotal();
    }

    /// <summary>
    /// Rewrites the total line and switches the main button; runs whenever a batch is ticked or
    /// unticked. The button is off only when there is nothing to download and nothing to remove.
    /// </summary>
    public void CalcBatchTotal()
    {
        long total = 0, remove = 0;
        // Sums the merged list rather than each Batch.Size: batches of 30 and 20 MB that share a
        // 10 MB file give 40, not 50.
        foreach (var d in SelectedDownloads()) total += d.Size;
        foreach (var b in BatchPreloads)
        {
            if (b.SelectedForRemoval) remove += b.RemoveSize;
        }
        // A value of -1 means the free space is not known, and the sentence about it is then left
        // out.
        var free = DeviceStorage.FreeMegabytes();
        string text;
        var enabled = true;
        if (total <= 0 && remove <= 0)
        {
            text = UiText.Get("Nothing to download or remove.");
            if (free != -1) text += " " + UiText.Format("Space on the device is {0}", BytesFormat.FormatDriveSpace(free));
            enabled = false;
        }
        else if (total <= 0)
        {
            text = UiText.Format("The Total to remove is {0} Mb", BytesFormat.ToSizeNeat(remove, BytesFormat.Unit.MB));
        }
        else
        {
            text = UiText.Format("The total download size is {0} Mb", BytesFormat.ToSizeNeat(total, BytesFormat.Unit.MB));
            if (remove > 0) text += " " + UiText.Format("and total to remove is {0} Mb", BytesFormat.ToSizeNeat(remove, BytesFormat.Unit.MB));
            if (free != -1) text += ". " + UiText.Format("Space on the device is {0}", BytesFormat.FormatDriveSpace(free));
        }
        if (Text_BatchTotal.IsAlive()) Text_BatchTotal.text = text;
        if (BatchMainDownloadButton.IsAlive()) BatchMainDownloadButton.interactable = enabled;
    }

    /// <summary>Bytes of the listed file whose address contains <paramref name="fileName"/>; −1 when the list is not loaded or does not have it.</summary>
    public long FindFileSize(string fileName)
    {
        if (allFiles is null) return -1;
        foreach (var d in allFiles)
        {
            if (d.Url is { } url && url.Contains(fileName, StringComparison.Ordinal)) return d.Size;
        }
        Log.Info("not found");
        return -1;
    }

    /// <summary>
    /// The placed settings button is a separate object, so it is destroyed here explicitly along
    /// with this component.
    /// </summary>
    protected override void OnDestroy()
    {
        if (placedSettingsButton.IsAlive()) SceneObject.Destroy(placedSettingsButton);
    }
}
