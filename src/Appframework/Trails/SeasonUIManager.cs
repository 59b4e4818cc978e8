/*
 * Carries the screens from one season to the next in a coroutine. InstallSeasonTrailCo covers the
 * screen, calls ClearUpSeasonTrailUI, steps through InstallSeasonal_Refs, opens the trail and
 * starts its music before it uncovers. The elements come from the record's UsedElements and go
 * into holders assigned on the component; pages that link to another record are filled by
 * OpenLinked. IntroMusicHolder and seasonLines remember what the season added outside those
 * holders, so the next clear can remove it. A trail the map has preserved skips the installation
 * and is only reopened.
 */
using System.Collections;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

/// <summary>
/// Where a seasonal trail's own material goes: banners, the map introduction's background and
/// pages, an example marker, the completion and timeline pages and the intro music. Installing a
/// season covers the screen, clears the previous season's material, dresses the screens from the
/// trail intro's elements, opens the trail and uncovers the screen again.
/// </summary>
public class SeasonUIManager : Component, ISeasonInstaller
{
    public const string SkipKeyPrefix = "SeasonMapIntroSkip_";
    public const float CoverSeconds = 0.8f;
    public const float SettleSeconds = 2f;

    public static SeasonUIManager? Instance;

    public ToggleSaveBehaviour? MapIntroP3SkipToggle;
    public AF_PrefabElement? PE_MapHeaderFooter, PE_MapIntroBG, PE_MapMarkerExample, PE_MapIntroLink, PE_AudioDirect, PE_CompleteTrailLink, PE_TimelineLink;
    public CanvasGroup? CGLoadCover;
    public RectTransform?[] SeasonHeadFootHolders = [];
    public RectTransform?[] SeasonMapIntroBGHolders = [];
    public SceneObject?[] HideExistingHeadFooters = [];
    public RectTransform? SeasonMapIntroPage;
    public HorizontalScrollSnap? MapIntroScrollSnap;
    public RectTransform? SeasonCompletePage;
    public SceneObject? CompletionPageActivate;
    public SceneObject? HideExistingCompletionStatic;
    public RectTransform? TimelinePage;
    public SceneObject? TimelineButton;
    public RectTransform? SeasonIntroMarkerExample;
    [NonSerialized] public SceneObject? IntroMusicHolder;
    [NonSerialized] public int CurLocalID = -1;
    [NonSerialized] public string? CurTemplateName;
    [NonSerialized] public AF_Link? Cur_TrailLink;
    /// <summary>True while a season is being installed.</summary>
    [NonSerialized] public bool Installing;

    /// <summary>Lines the season put on the map; clearing removes these and nothing else.</summary>
    readonly List<(MapView Map, MapLine Line)> seasonLines = [];

    static SeasonUIManager() => Runtime.RegisterReset(() => Instance = null);

    protected override void Awake()
    {
        if (CGLoadCover.IsAlive()) UIGroupFades.CGOff(CGLoadCover);
        // The first live instance stays; a later one removes its own component without
        // registering, and its OnDestroy leaves the shared references alone.
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy(this);
            return;
        }
        Instance = this;
        AppPlatform.Current.SetFeature<ISeasonInstaller>(this);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        // Another installer may have been registered since, so the feature is cleared only while
        // it is still this one.
        if (ReferenceEquals(AppPlatform.Current.Feature<ISeasonInstaller>(), this)) AppPlatform.Current.SetFeature<ISeasonInstaller>(null);
    }

    void ISeasonInstaller.InstallSeasonalTrail(AF_UITemplateBase seasonalTrailIntro, int localRecordId, AF_Link permalink) =>
        InstallSeasonTrail(seasonalTrailIntro, localRecordId, permalink);

    public void InstallSeasonTrail(AF_UITemplateBase IntroTemplate, int LocalRecID, AF_Link traillink) =>
        StartRoutine(InstallSeasonTrailCo(IntroTemplate, LocalRecID, traillink));

    public IEnumerator InstallSeasonTrailCo(AF_UITemplateBase IntroTemplate, int LocalRecID, AF_Link traillink)
    {
        ArgumentNullException.ThrowIfNull(IntroTemplate);
        ArgumentNullException.ThrowIfNull(traillink);
        CurLocalID = LocalRecID;
        CurTemplateName = IntroTemplate.TemplateType();
        Cur_TrailLink = traillink;
        var loading = true;
        if (MapManager.instance is { } manager && manager.MapUI.PreserveTrails)
        {
            var preserved = manager.MapUI.PreservedTrailID;
            Log.Info("SEsontrail id:-" + traillink.id + " : loaded=" + preserved);
            // The map still holds this trail, so covering, clearing and dressing are skipped.
            if (preserved == traillink.id) loading = false;
        }
        if (!loading)
        {
            OpenTrail(traillink);
            StartMusic();
            yield return null;
            yield break;
        }

        Installing = true;
        var master = AppManagerBase.Instance?.MainUIMasterCG;
        // With a cover assigned, covering for 0.8 s, settling for 2 s and uncovering for 0.8 s add
        // up to 3.6 s of waiting, plus the frames between. The master group ignores input from the
        // clear until the finally block.
        try
        {
            if (CGLoadCover.IsAlive())
            {
                StartRoutine(UIGroupFades.CGFadeIn(CGLoadCover, CoverSeconds));
                yield return new WaitForSeconds(CoverSeconds);
            }
            Log.Info("Resetting Stuff");
            if (master.IsAlive()) master.interactable = false;
            ClearUpSeasonTrailUI();
            // The waits give the destroyed objects time to go before new children enter the same
            // holders.
            yield return new WaitForEndOfFrame();
            yield return new WaitForEndOfFrame();
            // The music element is made under this transform, so whatever is left here has to go
            // before the install. The array copy keeps the loop independent of changes to
            // Children.
            foreach (var child in transform.Children.ToArray()) SceneObject.Destroy(child.sceneObject);

            // Taken after the clear and before the install, so that lines found later but missing
            // here belong to the new season.
            var before = LinesNow();
            var install = InstallSeasonal_Refs(IntroTemplate, LocalRecID);
            // C# allows no yield inside a try that has a catch, so the step is fetched inside and
            // yielded outside. An exception ends only the dressing; the trail still opens.
            while (true)
            {
                object? step;
                try
                {
                    if (!install.MoveNext()) break;
                    step = install.Current;
                }
                catch (Exception e)
                {
                    // whatever was installed stays until the next season or a clear; the UI comes back below
                    Log.Exception(e, "Installing the season of " + IntroTemplate.name);
                    break;
                }
                yield return step;
            }
            KeepNewLines(before);

            foreach (var o in HideExistingHeadFooters)
            {
                if (o.IsAlive()) o.SetActive(false);
            }
            yield return null;
            // Opened while the cover is still up; the settling time after it hides the first
            // moments.
            OpenTrail(traillink);
            StartMusic();
            yield return new WaitForSeconds(SettleSeconds);
            if (CGLoadCover.IsAlive())
            {
                StartRoutine(UIGroupFades.CGFadeOut(CGLoadCover, CoverSeconds));
                yield return new WaitForSeconds(CoverSeconds);
            }
        }
        finally
        {
            // also when the routine is stopped or a step throws: the visitor must get the screen back
            if (master.IsAlive()) master.interactable = true;
            // Matters when the routine ends before its fade-out, which would otherwise leave the
            // cover on the screen.
            if (CGLoadCover.IsAlive() && UIGroupFades.IsShown(CGLoadCover)) UIGroupFades.CGOff(CGLoadCover);
            Installing = false;
        }
        yield return null;
    }

    void OpenTrail(AF_Link traillink)
    {
        if (MapIntroScrollSnap.IsAlive() && MapIntroScrollSnap.isActiveAndEnabled) MapIntroScrollSnap.GoToScreen(0);
        var launcher = AppPlatform.Current.RecordLauncher ?? AppManagerBase.Instance as ITemplateRecordLauncher;
        // Only AppManagerBase is asked to open by entry name here; another launcher gets the ID
        // even when an entry name is present.
        if (string.IsNullOrEmpty(traillink.EntryName) || launcher is not AppManagerBase app)
        {
            launcher?.ShowTemplateRecordByTypeRecordID(traillink.Template_Name, traillink.id);
            return;
        }
        app.ShowTemplateRecordByTypeEntryName(traillink.Template_Name, traillink.EntryName);
    }

    void StartMusic()
    {
        // There is no holder when the record uses no music element or the skip toggle kept it from
        // being made.
        if (!IntroMusicHolder.IsAlive()) return;
        var audio = IntroMusicHolder.GetComponentInChildren<AF_Audio>(includeInactive: true);
        if (audio is { DownloadAuto: true, PlayAfterDownload: false })
        {
            var source = audio.audioSource.IsAlive() ? audio.audioSource : audio.GetComponentInChildren<AudioSource>(true);
            // a clip still downloading plays once it is in
            audio.PlayAfterDownload = true;
            source?.Play();
            return;
        }
        Log.Warning("Cant find audio but should have");
    }

    /// <summary>Dresses the season's places from the elements the trail intro record uses.</summary>
    public IEnumerator InstallSeasonal_Refs(AF_UITemplateBase intro, int LocalRecordID)
    {
        ArgumentNullException.ThrowIfNull(intro);
        var records = intro.GetRecords();
        // LocalRecordID is an index into this array: with 3 records 0 to 2 are valid, while -1 or
        // 3 ends the install with only a log line.
        if (records is null || records.Length == 0 || LocalRecordID < 0 || LocalRecordID >= records.Length || records[LocalRecordID] is not { } record)
        {
            Log.Info("Record is not present");
            yield break;
        }
        if (MapIntroP3SkipToggle.IsAlive())
        {
            // The ID must be set before the status is loaded, as it selects the saved choice; the
            // entry name in it separates one trail's choice from another's.
            MapIntroP3SkipToggle.UniquePrefsId = SkipKeyPrefix + record.EntryName;
            MapIntroP3SkipToggle.LoadAndSetStatus();
        }
        var skipMusic = MapIntroP3SkipToggle.IsAlive() && MapIntroP3SkipToggle.GetValue();
        // Answers null when the manager has no reference for the element or the record does not
        // use it, and the block that asked is then skipped.
        AF_PrefabElement.PrefabElement? Used(AF_PrefabElement? reference) =>
            reference.IsAlive() ? Array.Find(record.UsedElements ?? [], e => e?.PrefabName == reference.name) : null;

        if (Used(PE_MapHeaderFooter) is { } banner)
        {
            foreach (var holder in SeasonHeadFootHolders)
            {
                if (holder.IsAlive()) intro.InstantiatePrefabElement(holder, banner);
            }
        }
        if (Used(PE_MapIntroBG) is { } background)
        {
            foreach (var holder in SeasonMapIntroBGHolders)
            {
                if (holder.IsAlive()) intro.InstantiatePrefabElement(holder, background);
            }
        }
        if (Used(PE_MapMarkerExample) is { } marker && SeasonIntroMarkerExample.IsAlive() && intro.InstantiatePrefabElement(SeasonIntroMarkerExample, marker) is { } example)
            example.sceneObject.rectTransform?.SetFill();
        // Made under this transform, not in a holder. The object is only remembered here;
        // StartMusic plays it once the trail has been opened.
        if (!skipMusic && Used(PE_AudioDirect) is { } music && intro.InstantiatePrefabElement(transform, music) is { } made)
            IntroMusicHolder = made.sceneObject;
        yield return null;
        if (Used(PE_MapIntroLink) is { } introLink) OpenLinked(intro, introLink, SeasonMapIntroPage, null);
        if (Used(PE_CompleteTrailLink) is { } completeLink)
        {
            OpenLinked(intro, completeLink, SeasonCompletePage, () => CompletionPageActivate?.SetActive(true));
            // The existing completion content gives way only when the page has received a child.
            if (SeasonCompletePage.IsAlive() && SeasonCompletePage.Children.Count > 0) HideExistingCompletionStatic?.SetActive(false);
        }
        if (Used(PE_TimelineLink) is { } timelineLink) OpenLinked(intro, timelineLink, TimelinePage, () => TimelineButton?.SetActive(true));
        yield return null;
    }

    /// <summary>Puts the link element in the page, opens its record there, then drops the link element.</summary>
    static void OpenLinked(AF_UITemplateBase intro, AF_PrefabElement.PrefabElement element, RectTransform? page, Action? whenLinked)
    {
        if (!page.IsAlive()) return;
        var made = intro.InstantiatePrefabElement(page, element);
        if (made is null) return;
        // The link, its template and the linked record must all resolve before whenLinked runs, so
        // a dead link switches on neither the completion page nor the timeline button. whenLinked
        // comes before Init, so those objects are active when the view is made.
        if (made.GetComponentInChildren<AF_RecordLink>(includeInactive: true)?.FirstLinkedRecord() is { } target
            && APIRuntimeManager.GetTemplateByType(target.Template_Name, target.id) is { } template
            && template.GetRecordByGlobalID(target.id) is { } linked)
        {
            whenLinked?.Invoke();
            if (template.Init(linked, null, page, false) is { } view && view.RootCanvasGroup.IsAlive())
                view.RootCanvasGroup.blocksRaycasts = false;
        }
        // The element served only to find the target, and goes whether or not one was found.
        SceneObject.Destroy(made.sceneObject);
    }

    public void ClearUpSeasonTrailUI()
    {
        foreach (var o in HideExistingHeadFooters)
        {
            if (o.IsAlive()) o.SetActive(true);
        }
        HideExistingCompletionStatic?.SetActive(true);
        CompletionPageActivate?.SetActive(false);
        // These are the places InstallSeasonal_Refs fills; a holder added there must be added here
        // too, or its content stays into the next season.
        foreach (var holder in SeasonHeadFootHolders.Concat(SeasonMapIntroBGHolders).Append(SeasonMapIntroPage).Append(SeasonCompletePage).Append(SeasonIntroMarkerExample).Append(TimelinePage))
        {
            if (!holder.IsAlive()) continue;
            foreach (var child in holder.Children.ToArray()) SceneObject.Destroy(child.sceneObject);
        }
        TimelineButton?.SetActive(false);
        if (IntroMusicHolder.IsAlive()) SceneObject.Destroy(IntroMusicHolder!);
        IntroMusicHolder = null;
        foreach (var (map, line) in seasonLines)
        {
            // Each line is removed from the map it was stored with, which may no longer exist.
            if (map.IsAlive()) map.RemoveLine(line);
        }
        seasonLines.Clear();
    }

    /// <summary>
    /// The set is a copy: the map's live collection would contain the new lines as well, and
    /// KeepNewLines would find no difference.
    /// </summary>
    HashSet<MapLine> LinesNow() => MapManager.instance?.map is { } map && map.IsAlive() ? [.. map.Lines] : [];

    void KeepNewLines(HashSet<MapLine> before)
    {
        if (MapManager.instance?.map is not { } map || !map.IsAlive()) return;
        foreach (var line in map.Lines)
        {
            // With lines A and B before and A, B and C now, only C is stored.
            if (!before.Contains(line)) seasonLines.Add((map, line));
        }
    }
}
