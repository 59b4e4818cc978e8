/*
 * Runs the AR steps as a small state machine over canvas groups. GoState takes the Busy flag and
 * starts GoStateCo, which drives Steps: the old step is left, the new one is entered, its panel
 * fades in and only then does currentState change. Session starts and stops are awaited inside
 * that sequence, so Busy covers them too. The manager calls back in to announce an item, show its
 * download size or hand over an entity's extra UI, which stays here until DestroyAuxUI.
 */
using System.Collections;
using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Leads the visitor through an AR experience: one panel per step, faded in and out as the steps
/// change, starting and stopping the AR session through the AR manager. While a change runs
/// (<see cref="Busy"/>) every step change and button does nothing.
/// </summary>
public sealed partial class AR_UIManager : Component, IArUi
{
    /// <summary>
    /// Start clears this outside the authoring environment, whatever was set before.
    /// </summary>
    public bool DeskTest;
    /// <summary>
    /// Decides which card comes first, and with it which card plays the notification sound and
    /// where its continue button leads.
    /// </summary>
    public bool LocationBeforeDescription;
    public bool usesPreLocationCard;
    public bool LocationIsYesNo;
    public CanvasGroup? CG_EntityCard, CG_Download, CG_LoadingEntity, CG_Warning, CG_PreLocationCard,
        CG_LocationARFindFloor, CG_LocationFindTarget, CG_LocationAREntity, CG_Congratulations;
    public FaceDirectionOrrin? faceDirectionOrrin;
    public RectTransform? AuxiliaryUIHolder;
    public RectTransform? EntityCardCustom_SeasonHolderRect, EntityCardImageRect, EntityCardHeadingRect, EntityCardSubRect, EntityCardParaRect;
    public Text? EntityDownloadSize;
    public SceneObject? ContBtn_DownloadStream, ContBtn_Download, ContBtn_Continue;
    public RectTransform? LocationCardCustom_SeasonHolderRect, EntityLocationImageRect;
    public SceneObject? LocationContinue, LocationYesNo;
    public SceneObject? EditorRemoteAdvanceButton, EditorImageTargetAdvanceButton;
    public AudioSource? Notify;
    public SceneObject?[] PhotoCaptureButton = [];
    public SceneObject? Btn_AllowClose3d, Btn_ExitClose3d;
    public SceneObject? Close3DPrefab;
    public RectTransform? Close3DParent;
    [NonSerialized] public Close3DView? Close3DScript;
    /// <summary>
    /// Shares its name with the Close3DView type, so code in this class needs the full type name to
    /// reach that type's static members.
    /// </summary>
    [NonSerialized] public bool Close3DView;
    public float uiFadeTime = 1.2f;
    /// <summary>
    /// Extra UI taken over from entities; this list is what lets DestroyAuxUI find and remove it.
    /// </summary>
    public readonly List<SceneObject> auxUIGO = new();
    /// <summary>The AR manager driven; the scene's one when unset.</summary>
    public AR_Manager? manager;
    /// <summary>Photo capture, where the app has it.</summary>
    public Func<IEnumerator>? CaptureScreen;
    /// <summary>Whether this run is inside the authoring environment (desk-test mode is kept only there).</summary>
    public bool AuthoringEnvironment;

    public bool Busy { get; private set; }
    /// <summary>
    /// Changes at the end of a step change, so while Busy it still names the step being left. The
    /// global congratulations exit in btn_ExitAR sets it directly.
    /// </summary>
    public ARUIState currentState { get; private set; } = ARUIState.NoneFinish;
    public AR_Entity? CurrentAREntity { get; set; }
    public AR_Manager.SpawnPlaneCandidate? CurrentPlane { get; set; }

    public RectTransform? EntityCardCustom_SeasonHolder => EntityCardCustom_SeasonHolderRect;
    public RectTransform? EntityCardImage => EntityCardImageRect;
    public RectTransform? EntityCardHeading => EntityCardHeadingRect;
    public RectTransform? EntityCardSub => EntityCardSubRect;
    public RectTransform? EntityCardPara => EntityCardParaRect;
    public RectTransform? LocationCardCustom_SeasonHolder => LocationCardCustom_SeasonHolderRect;
    public RectTransform? EntityLocationImage => EntityLocationImageRect;

    /// <summary>
    /// Looked up on each use, so a destroyed manager is replaced by the scene's current one; the
    /// result may be null.
    /// </summary>
    AR_Manager? M => manager.IsAlive() ? manager : AR_Manager.instance;

    protected override void Awake()
    {
        if (EntityDownloadSize is not null) EntityDownloadSize.text = "";
        LocationYesNo?.SetActive(LocationIsYesNo);
        LocationContinue?.SetActive(!LocationIsYesNo);
    }

    protected override void Start()
    {
        foreach (var b in PhotoCaptureButton) b?.SetActive(CaptureScreen is not null);
        // Must come before the two advance buttons read the flag.
        if (!AuthoringEnvironment) DeskTest = false;
        EditorRemoteAdvanceButton?.SetActive(DeskTest);
        EditorImageTargetAdvanceButton?.SetActive(DeskTest);
        // Starts from a known state with every panel off. Busy is set while this runs, so a
        // NewEntity call in that time is ignored.
        GoState(ARUIState.NoneFinish);
    }

    /// <summary>
    /// The entity and photo steps share one panel. NoneFinish and LocationAlignTarget have none and
    /// give null.
    /// </summary>
    CanvasGroup? PanelOf(ARUIState s) => s switch
    {
        ARUIState.EntityCard => CG_EntityCard,
        ARUIState.Download => CG_Download,
        ARUIState.LoadingEntity => CG_LoadingEntity,
        ARUIState.Warning => CG_Warning,
        ARUIState.PreLocation => CG_PreLocationCard,
        ARUIState.LocationARFindFloor => CG_LocationARFindFloor,
        ARUIState.LocationFindTarget => CG_LocationFindTarget,
        ARUIState.LocationAREntity or ARUIState.PhotoOp => CG_LocationAREntity,
        ARUIState.Congratulations => CG_Congratulations,
        _ => null,
    };

    public void GoState(ARUIState newState)
    {
        if (Busy) return;
        // taken here, not when the routine first runs, so a second call in the same frame is refused
        Busy = true;
        StartRoutine(GoStateCo(newState));
    }

    /// <summary>
    /// One step change. Whatever fails inside it, <see cref="Busy"/> is cleared at the end, so a
    /// fault cannot leave every button of the experience dead.
    /// </summary>
    public IEnumerator GoStateCo(ARUIState newState)
    {
        // Set again for callers that start this routine without GoState.
        Busy = true;
        var steps = Steps(newState);
        // C# does not allow a yield inside a try block that has a catch, so the steps are advanced
        // by hand and each value is passed on outside it.
        while (true)
        {
            object? current;
            try
            {
                if (!steps.MoveNext()) break;
                current = steps.Current;
            }
            catch (Exception e)
            {
                // Steps sets currentState on its last line, so after a fault the old step remains
                // current and the buttons act on that one.
                Log.Exception(e, "AR step change to " + newState);
                Busy = false;
                yield break;
            }
            yield return current;
        }
        Busy = false;
    }

    IEnumerator Steps(ARUIState newState)
    {
        var m = M;
        switch (currentState)
        {
            case ARUIState.EntityCard or ARUIState.Download or ARUIState.LoadingEntity or ARUIState.Warning or ARUIState.PreLocation or ARUIState.Congratulations:
                // Not awaited, so the old card fades while the new step is already starting.
                FadeOutNoWait(PanelOf(currentState));
                break;
            case ARUIState.LocationARFindFloor or ARUIState.LocationFindTarget:
                // Awaited, unlike the cards above: the live panel is gone before the next step
                // begins, such as spawning the entity.
                if (PanelOf(currentState) is { } g) yield return UIGroupFades.CGFadeOut(g, uiFadeTime);
                break;
            case ARUIState.LocationAREntity or ARUIState.PhotoOp:
                FadeOutNoWait(CG_LocationAREntity);
                // The running session is stopped before the new step's own work, which may begin
                // another one.
                if (m is not null) yield return m.StopArSession(false);
                if (currentState == ARUIState.LocationAREntity)
                {
                    Btn_AllowClose3d?.SetActive(false);
                    Btn_ExitClose3d?.SetActive(false);
                }
                break;
        }

        switch (newState)
        {
            case ARUIState.NoneFinish:
                AllCgOff();
                // Goes back only while the app is still on the AR panel, so an app that has
                // already moved elsewhere is left there.
                if (AppManagerBase.Instance is { currentUICG.uitype: UIType.Ar } app) app.GoBack();
                if (m is not null) yield return m.StopArSession(true);
                DestroyAuxUI();
                break;
            case ARUIState.EntityCard:
                // The sound belongs to whichever card opens the item; the PreLocation case holds
                // the opposite test.
                if (!LocationBeforeDescription) PlayNotify();
                break;
            case ARUIState.PreLocation:
                if (LocationBeforeDescription) PlayNotify();
                break;
            case ARUIState.LocationARFindFloor:
                // Awaited before the panel fades in and currentState changes, so FloorDetection
                // stays idle until the session has begun.
                if (m is not null) yield return m.BeginNewArSession();
                break;
            case ARUIState.LocationFindTarget:
                PlayNotify();
                break;
            case ARUIState.LocationAlignTarget:
                PlayNotify();
                faceDirectionOrrin?.StartAlignment();
                break;
            case ARUIState.LocationAREntity:
                // Image-target and compass items are placed by their own paths, and DeskAdvance
                // has already placed the entity in desk-test mode; spawning here would add a
                // second copy.
                if (m is not null && !m.IsImageTarget && !m.IsCompassOverride && !DeskTest) m.SpawnCharacter(CurrentAREntity);
                Btn_AllowClose3d?.SetActive(m?.AllowClose3D == true);
                Btn_ExitClose3d?.SetActive(false);
                break;
            case ARUIState.PhotoOp:
                if (m is not null) yield return m.BeginCameraOnlySession();
                break;
            case ARUIState.Congratulations:
                CG_Congratulations?.GetComponentInChildren<AudioSource>(includeInactive: true)?.Play();
                break;
        }
        if (newState is not (ARUIState.NoneFinish or ARUIState.LocationAlignTarget) && PanelOf(newState) is { } panel)
            yield return UIGroupFades.CGFadeIn(panel, uiFadeTime);
        // Keeps even a change without any fade or session work from finishing in the frame it
        // began.
        yield return null;
        currentState = newState;
    }

    /// <summary>Raised each time the notification sound is played.</summary>
    public event Action? Notified;

    void PlayNotify()
    {
        Notify?.Play();
        Notified?.Invoke();
    }

    void FadeOutNoWait(CanvasGroup? g)
    {
        if (g is not null) StartRoutine(UIGroupFades.CGFadeOut(g, uiFadeTime));
    }

    public void AllCgOff()
    {
        foreach (var g in new[] { CG_EntityCard, CG_Download, CG_LoadingEntity, CG_Warning, CG_PreLocationCard, CG_LocationARFindFloor, CG_LocationFindTarget, CG_LocationAREntity, CG_Congratulations })
            UIGroupFades.CGOff(g);
        faceDirectionOrrin?.Reset();
    }

    public void NewEntity(bool hasdownload, bool canstream)
    {
        if (Busy) return;
        // btn_ExitAR empties the text, so a size left from the last item is not shown;
        // ShowFileSize turns the line on again.
        if (EntityDownloadSize is not null && string.IsNullOrEmpty(EntityDownloadSize.text)) EntityDownloadSize.sceneObject.SetActive(false);
        // Exactly one of the three buttons is on: Continue when downloaded, otherwise
        // DownloadStream when streaming is possible and Download when it is not.
        ContBtn_Continue?.SetActive(hasdownload);
        ContBtn_Download?.SetActive(!hasdownload && !canstream);
        ContBtn_DownloadStream?.SetActive(!hasdownload && canstream);
        GoState(LocationBeforeDescription && M?.HasLocationCard == true ? ARUIState.PreLocation : ARUIState.EntityCard);
    }

    public void ShowFileSize(long size)
    {
        if (EntityDownloadSize is null) return;
        // A size of -1 means unknown and gets its own text; other values are shown in megabytes.
        EntityDownloadSize.text = size == -1 ? "Size Unknown?" : "Size " + BytesFormat.ToSize(size, BytesFormat.Unit.MB) + "Mb";
        EntityDownloadSize.sceneObject.SetActive(true);
    }

    public void SetCompassTarget(float degrees)
    {
        if (faceDirectionOrrin is not null) faceDirectionOrrin.AlignDegreesToTarget = degrees;
    }

    public void AddAuxiliaryUI(CanvasGroup? group)
    {
        if (group is null || AuxiliaryUIHolder is null) return;
        var go = group.sceneObject;
        // A group handed over twice is listed once, but is still placed again below.
        if (!auxUIGO.Contains(go)) auxUIGO.Add(go);
        // Passing false keeps the local values instead of the world pose; the lines below then
        // overwrite them so the group fills the holder, upright and at scale 1.
        go.transform.SetParent(AuxiliaryUIHolder, false);
        if (go.transform is RectTransform rt)
        {
            rt.anchorMin = System.Numerics.Vector2.Zero;
            rt.anchorMax = System.Numerics.Vector2.One;
            rt.offsetMin = System.Numerics.Vector2.Zero;
            rt.offsetMax = System.Numerics.Vector2.Zero;
        }
        go.transform.localRotation = System.Numerics.Quaternion.Identity;
        go.transform.localScale = System.Numerics.Vector3.One;
    }

    public void DestroyAuxUI()
    {
        foreach (var go in auxUIGO)
        {
            // A listed object may have been destroyed elsewhere in the meantime.
            if (go.IsAlive()) SceneObject.Destroy(go);
        }
        // Cleared after the loop, because changing a list while foreach walks it throws.
        auxUIGO.Clear();
    }

    static string Bool(bool b) => b ? "True" : "False";

    /// <summary>
    /// Writes a point as the decimal sign in every locale: 1.5 gives "1.5", never "1,5".
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
