/*
 * Turns button presses and a per-frame floor check into step changes of the AR experience.
 * Handlers choose the next step from currentState, from whether CurrentAREntity is loaded and from
 * the manager's flags, then pass it to GoState, which refuses it while Busy. FloorDetection leaves
 * the floor step without a press once a large enough plane is known. Leaving goes through
 * btn_ExitAR, which may show a congratulations panel before the session ends.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public sealed partial class AR_UIManager
{
    bool ItemHasLocationCard => M?.HasLocationCard == true;

    bool IsPhotoOp => M?.IsPhotoOp == true;

    /// <summary>After the cards: the location card when the item has one and it comes second, else the safety warning.</summary>
    void GoOn() =>
        GoState(!LocationBeforeDescription && usesPreLocationCard && ItemHasLocationCard ? ARUIState.PreLocation : ARUIState.Warning);

    /// <summary>
    /// One button serves several steps, so the current step decides what it does; steps not listed
    /// ignore it.
    /// </summary>
    public void btnContinueOrStream()
    {
        if (Busy) return;
        var m = M;
        var hasModel = CurrentAREntity is not null;
        switch (currentState)
        {
            case ARUIState.EntityCard:
                if (hasModel) GoOn();
                else if (IsPhotoOp) GoState(usesPreLocationCard && ItemHasLocationCard && !LocationBeforeDescription ? ARUIState.PreLocation : ARUIState.PhotoOp);
                else
                {
                    Log.Info("Has downloaded but not installed yet let's install it");
                    // The step stays on the entity card here; only the load is started.
                    m?.LoadInLocalBundle();
                }
                break;
            case ARUIState.Download:
                if (hasModel) GoOn();
                else GoState(ARUIState.EntityCard);
                break;
            case ARUIState.LoadingEntity:
                if (hasModel) GoState(m?.IsFromAdoption == true || LocationBeforeDescription || !usesPreLocationCard ? ARUIState.Warning : ARUIState.PreLocation);
                else
                {
                    Log.Info("BIG ISSUE GOT NOTHING FROM LOCAL LOAD IN - ARUIMan");
                    GoState(ARUIState.EntityCard);
                }
                break;
            case ARUIState.Warning:
                GoState(ARUIState.LocationARFindFloor);
                // GoState only starts the change, so this runs without waiting for the fades or
                // the new session.
                m?.TryPreInstantiate();
                break;
            case ARUIState.PreLocation:
                // In this order the location card was the first one shown, so the entity card is
                // still to come.
                if (LocationBeforeDescription) GoState(ARUIState.EntityCard);
                else if (IsPhotoOp) GoState(ARUIState.PhotoOp);
                else
                {
                    GoState(ARUIState.Warning);
                    m?.TryPreInstantiate();
                }
                break;
            case ARUIState.LocationARFindFloor or ARUIState.LocationFindTarget:
                // Outside desk-test mode the button does nothing in these steps; finding a floor
                // or a reference moves them on.
                if (DeskTest && hasModel && m is not null) DeskAdvance(m);
                break;
            case ARUIState.LocationAREntity:
                GoState(ARUIState.NoneFinish);
                break;
        }
    }

    /// <summary>Desk-test mode: place the entity with no device, as the live step would.</summary>
    void DeskAdvance(AR_Manager m)
    {
        // Only the alignment step is opened; nothing is spawned yet.
        if (m.IsCompassOverride)
        {
            GoState(ARUIState.LocationAlignTarget);
            return;
        }
        if (m.IsImageTarget && m.ArCamera is { } cam)
        {
            var target = new SceneObject("DeskTarget");
            target.transform.position = cam.transform.position + cam.transform.forward * 1.5f;
            target.transform.rotation = cam.transform.rotation;
            m.SpawnImageTargetLive(CurrentAREntity!, target.transform, 0);
            // The target lives only for the call above, so nothing may keep its transform.
            SceneObject.Destroy(target);
        }
        else m.SpawnCharacter(CurrentAREntity);
        // The step does not spawn again in desk-test mode. If SpawnImageTargetLive has already
        // started this change from LocationFindTarget, Busy is set and this call does nothing.
        GoState(ARUIState.LocationAREntity);
    }

    public void btn_Download()
    {
        if (Busy) return;
        GoState(ARUIState.Download);
        // The download starts at once and runs alongside the panel change.
        M?.StartRequiredDownload();
    }

    public void btnReset()
    {
        if (Busy) return;
        ResetCloseView();
        // Leaving an entity or photo step this way stops the running session on the way, so the
        // later floor step begins a new one.
        GoState(IsPhotoOp ? ARUIState.EntityCard : ARUIState.Warning);
    }

    public void btn_ExitAR()
    {
        Log.Info("trying exit busy=:" + Bool(Busy));
        // Comes before the Busy check, so the close-up viewer shuts even when the exit itself is
        // refused.
        ResetCloseView();
        if (Busy) return;
        if (EntityDownloadSize is not null) EntityDownloadSize.text = "";
        ClearChildren(EntityCardCustom_SeasonHolderRect);
        ClearChildren(LocationCardCustom_SeasonHolderRect);
        var m = M;
        if (m is not null && !m.IsFromAdoption)
        {
            m.CheckSaveAdoption();
            Log.Info("CHECKED");
            // Used when the app has a global congratulations panel and this UI has none of its
            // own. HasCompleted stands last, so it is asked only when everything else holds.
            if (currentState == ARUIState.LocationAREntity && GlobalCompletion.instance is { } completion && CG_Congratulations is null
                && AppManagerBase.Instance is { } app && app.UICanvasGroups.Find(s => s is not null && s.uitype == UIType.GlobalCongrats) is { } congrats
                && completion.HasCompleted())
            {
                app.GoState(congrats.Name);
                // The app now shows its own panel, so the step is set directly; going through
                // GoState would run the NoneFinish step with its GoBack check.
                AllCgOff();
                currentState = ARUIState.NoneFinish;
                // Busy is held until the session has stopped: an item launched meanwhile would otherwise be torn down by it.
                Busy = true;
                StartRoutine(StopThenFree(m));
                DestroyAuxUI();
                return;
            }
            if (currentState == ARUIState.LocationAREntity && CG_Congratulations is not null && Collections is { HasLastLaunchedPoint: true } store
                && m.TemplateRef is { isCollectable: true } && store.IsLastCollectionComplete())
            {
                // The session was not stopped here but is stopped by the change out of
                // LocationAREntity. Pressing exit on the panel then falls through to NoneFinish.
                GoState(ARUIState.Congratulations);
                return;
            }
        }
        GoState(ARUIState.NoneFinish);
    }

    static ICollectionCompletion? Collections => AppPlatform.Current.Feature<ICollectionCompletion>();

    /// <summary>From the congratulations panel: start the trail's collection again, then leave.</summary>
    public void btn_TrailCollectReset()
    {
        if (currentState == ARUIState.Congratulations && CG_Congratulations is not null && Collections is { HasLastLaunchedPoint: true } store
            && M?.TemplateRef is { isCollectable: true })
            store.ResetLastCollection();
        // The step is still Congratulations, so btn_ExitAR skips both completion branches, which
        // need LocationAREntity, and ends the experience.
        btn_ExitAR();
    }

    /// <summary>
    /// The finally block frees the buttons once the wait ends, and also if the call to
    /// StopArSession throws.
    /// </summary>
    IEnumerator StopThenFree(AR_Manager m)
    {
        try
        {
            yield return m.StopArSession(true);
        }
        finally
        {
            Busy = false;
        }
    }

    static void ClearChildren(RectTransform? holder)
    {
        if (holder is null) return;
        // Counts down so that a removed child does not shift the ones still to be visited.
        for (var i = holder.childCount - 1; i >= 0; i--) SceneObject.Destroy(holder.GetChild(i).sceneObject);
    }

    public void btn_TakePhotoAR()
    {
        if (CaptureScreen is { } capture) StartRoutine(capture());
    }

    /// <summary>Opens the close-up viewer on the first spawned entity, when the item allows it.</summary>
    public void btn_GoCloseView()
    {
        if (Btn_AllowClose3d is not { activeSelf: true } || !Close3DPrefab.IsAlive() || M is not { SpawnedEntities.Count: > 0 } m) return;
        var viewer = SceneObject.Instantiate(Close3DPrefab!);
        viewer.SetActive(true);
        Close3DScript = viewer.GetComponent<Close3DView>() ?? viewer.AddComponent<Close3DView>();
        var entity = m.SpawnedEntities[0];
        // Only the X scale is passed, so the viewer takes the entity as evenly scaled.
        Close3DScript.GoCloseUp(entity.sceneObject, entity.transform.localScale.X, global::Tarnwick.Appframework.Close3DView.YOffsetFor(entity.sceneObject.name));
        Close3DView = true;
        Btn_AllowClose3d.SetActive(false);
        Btn_ExitClose3d?.SetActive(true);
    }

    /// <summary>Closes the close-up view when one is open.</summary>
    public void ResetCloseView()
    {
        // With no viewer open the two buttons are left as they are, which lets reset and exit call
        // this freely.
        if (!Close3DScript.IsAlive()) return;
        Close3DScript.ExitCloseUp();
        SceneObject.Destroy(Close3DScript.sceneObject);
        Close3DScript = null;
        Close3DView = false;
        Btn_AllowClose3d?.SetActive(true);
        Btn_ExitClose3d?.SetActive(false);
    }

    protected override void Update()
    {
        FloorDetection();
    }

    void FloorDetection()
    {
        if (Busy || CurrentAREntity is not { } entity || currentState != ARUIState.LocationARFindFloor) return;
        // While the app shows another panel the floor check pauses; with no app instance it goes
        // on.
        if (AppManagerBase.Instance is { } app && app.currentUICG?.uitype != UIType.Ar) return;
        if (M is not { } m || m.spawnPlaneCandidates.Count == 0) return;
        // Only the first candidate counts, and it must be larger than the minimum: an area equal
        // to it is not enough.
        if (!(m.spawnPlaneCandidates[0].planeSize > entity.minimumPlaneSize)) return;
        if (!m.IsImageTarget && !m.IsCompassOverride)
        {
            // Nothing is spawned here; entering LocationAREntity calls SpawnCharacter.
            GoState(ARUIState.LocationAREntity);
            return;
        }
        if (!m.ImageTargetAndPlane_PlanePreCheck(entity)) return;
        // SpawnFromAdoption changes the step itself, which sets Busy and keeps the next frame from
        // spawning again.
        if (m.IsFromAdoption) m.SpawnFromAdoption(entity);
        else GoState(m.IsCompassOverride ? ARUIState.LocationAlignTarget : ARUIState.LocationFindTarget);
    }
}
