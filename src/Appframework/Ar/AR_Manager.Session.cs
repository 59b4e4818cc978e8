/*
 * Starts, pauses and ends the AR session and removes what was spawned in it. The methods returning
 * IEnumerator are routines: they do their work only while being run, and they wait for one another
 * by yielding. Both Begin methods stop a running session first through StopArSession(false), which
 * keeps the current item, while StopArSession(true) also clears the item's records, flags and
 * bundle. KillActiveChars comes first in each stop, so entities can tidy up while the session is
 * still there.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public sealed partial class AR_Manager
{
    bool SessionRunning => arSession is { enabled: true };

    public IEnumerator BeginNewArSession()
    {
        if (ARBGRender is not null) ARBGRender.enabled = true;
        if (SessionRunning)
        {
            yield return StopArSession(false);
            arSession?.Reset();
        }
        if (arSession is not null)
        {
            // Both paths start detecting again: a restarted experience finds floors like a fresh one.
            arSession.requestedPlaneDetection = PlaneDetectionMode.All;
            // The detection mode is requested before the session is enabled, so it starts in the
            // right mode.
            if (arPlaneMan is not null) arPlaneMan.requestedDetectionMode = PlaneDetectionMode.All;
            arSession.enabled = true;
        }
        // Has to follow the stop above, which puts the sleep timeout back to the system setting.
        AppScreen.sleepTimeout = AppScreen.NeverSleep;
        ShowPlanes = true;
    }

    /// <summary>
    /// Differs from BeginNewArSession in asking for no plane detection, for use of the camera
    /// picture alone.
    /// </summary>
    public IEnumerator BeginCameraOnlySession()
    {
        if (ARBGRender is not null) ARBGRender.enabled = true;
        if (SessionRunning) yield return StopArSession(false);
        if (arSession is not null)
        {
            arSession.requestedPlaneDetection = PlaneDetectionMode.None;
            if (arPlaneMan is not null) arPlaneMan.requestedDetectionMode = PlaneDetectionMode.None;
            arSession.enabled = true;
        }
        AppScreen.sleepTimeout = AppScreen.NeverSleep;
        ShowPlanes = true;
    }

    /// <summary>
    /// Only switches the session off; entities, planes and item state stay, so ResumeArSession can
    /// carry on with them.
    /// </summary>
    public void PauseArSession()
    {
        if (arSession is { enabled: true }) arSession.enabled = false;
    }

    public void ResumeArSession()
    {
        if (arSession is not null) arSession.enabled = true;
    }

    public IEnumerator StopArSession(bool Exiting)
    {
        yield return KillActiveChars();
        arSession?.Reset();
        AppScreen.sleepTimeout = AppScreen.SystemSetting;
        if (arSession is not null) arSession.enabled = false;
        // The planes belong to the session just reset, so their candidates must not be offered to
        // the next one.
        spawnPlaneCandidates.Clear();
        if (ARBGRender is not null) ARBGRender.enabled = false;
        PreInstantiated = false;
        if (PreInstantiatedGO.IsAlive()) SceneObject.Destroy(PreInstantiatedGO);
        PreInstantiatedGO = null;
        if (dummyplane.IsAlive()) SceneObject.Destroy(dummyplane);
        dummyplane = null;
        // A restart ends here and keeps template, flags and links, since the same item is about to
        // run again.
        if (!Exiting) yield break;

        if (PreLocationGO.IsAlive())
        {
            SceneObject.Destroy(PreLocationGO);
            Log.Warning("Destoryed Pre Loc");
        }
        PreLocationGO = null;
        PreLocationNormal?.SetActive(true);
        CleanUpTemplateRecordsEtc();
        AR_RefLinks.Clear();
        // IsFromAdoption is cleared too, so whoever opens an adopted item must set it again before
        // Add_ARItem reads it.
        PreInstantiated = IsImageTarget = IsCompassOverride = AllowClose3D = HasLocationCard = IsPhotoOp = IsFromAdoption = false;
        AdoptDecriptionArticle = null;
        LorsOverrideName = null;
        if (current_bundle is { } bundle)
        {
            // A failure of these two kinds is swallowed so that the rest of the exit still runs;
            // the reference is dropped either way.
            try { bundle.Unload(true); }
            catch (Exception e) when (e is InvalidOperationException or IOException) { }
            current_bundle = null;
        }
        if (arUIManager is not null)
        {
            arUIManager.CurrentAREntity = null;
            arUIManager.CurrentPlane = null;
        }
        // Collecting comes after the references above were dropped, and it blocks until finalizers
        // have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (arTrackedImageMan is { enabled: true }) arTrackedImageMan.enabled = false;
    }

    /// <summary>
    /// Asks each spawned entity to remove itself and waits for it, but never longer than
    /// <see cref="KillWaitLimitSeconds"/> each: an entity whose removal never reports back is
    /// destroyed, so leaving AR cannot hang.
    /// </summary>
    public IEnumerator KillActiveChars()
    {
        // Loops over a copy, because a removal handler may change the list while this routine
        // waits.
        foreach (var e in SpawnedEntities.ToArray())
        {
            if (!e.IsAlive()) continue;
            e.InvokeKillTidyUp();
            var waited = 0f;
            // An entity without listeners sets AllKilled at once, so it costs no frame here.
            while (e.IsAlive() && !e.AllKilled)
            {
                if (waited >= KillWaitLimitSeconds)
                {
                    Log.Warning($"Entity '{e.name}' did not finish removing itself in {KillWaitLimitSeconds} s; removing it");
                    SceneObject.Destroy(e.sceneObject);
                    break;
                }
                // Unscaled time keeps the limit working when game time is slowed or stopped.
                // Entities are handled one after another, so three that never report take three
                // full limits.
                waited += Time.unscaledDeltaTime;
                yield return null;
            }
        }
        SpawnedEntities.Clear();
        PreInstantiated = false;
        // The parked copy made ahead of time is not in SpawnedEntities, so it has to be destroyed
        // separately.
        if (PreInstantiatedGO.IsAlive()) SceneObject.Destroy(PreInstantiatedGO);
        PreInstantiatedGO = null;
    }
}
