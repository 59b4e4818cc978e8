using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// Launching template records: finding the template, the pre-downloader's chance to intercept,
// the overlay stack of record views, and hiding, switching and replacing the view in front.
public partial class AppManagerBase : ITemplateRecordLauncher
{
    const string NoViewToHide = "Cannot Go Back!!!! - probably instantaited and deleted by AR Manager, Map Manager, Script";
    const float ViewFadeSeconds = 0.8f;

    /// <summary>The view in front, or null; a destroyed entry on top counts as none.</summary>
    public AF_UITemplateBase? TopRecordView => OverlayedRecords.TryPeek(out var top) && top.IsAlive() ? top : null;

    // ---- entry points ----

    public void ShowTemplateRecordByShortNameLocalID(string? shortName, int localIndex)
    {
        if (LaunchRefused("short name " + shortName)) return;
        var template = APIRuntimeManager.GetTemplateByShortName(shortName);
        if (template is null) return;
        ShowTemplateRecordGuardian(template, localIndex);
    }

    public void ShowTemplateRecordByTypeLocalID(string? type, int localIndex)
    {
        if (LaunchRefused(type + " #" + localIndex)) return;
        var template = APIRuntimeManager.GetTemplateByType(type, -1);
        if (template is null) return;
        LogVisit(template.FindRecordIDFromLocal(localIndex));
        ShowTemplateRecordGuardian(template, localIndex);
    }

    public void ShowTemplateRecordByTypeRecordID(string? type, int id)
    {
        if (LaunchRefused(type + " ID " + id)) return;
        // Announced before the lookup: the visit counts even when the record is then missing.
        RecordLogCalls.Invoke(id, false);
        if (FindRecord(type, id) is not { } found) return;
        ShowTemplateRecordGuardian(found.Template, found.LocalIndex);
    }

    public void ShowTemplateRecordByTypeEntryName(string? type, string? entryName)
    {
        if (LaunchRefused(type + " " + entryName)) return;
        var template = APIRuntimeManager.GetTemplateByType(type, -1);
        if (template is null) return;
        var localIndex = template.FindLocalIndxFromEntryName(entryName);
        if (localIndex == -1)
        {
            Log.Info("Could find Record Entry Name :" + entryName + " in template " + template.TemplateType());
            return;
        }
        LogVisit(template.FindRecordIDFromLocal(localIndex));
        ShowTemplateRecordGuardian(template, localIndex);
    }

    /// <summary>
    /// A second launch while the view in front still fades in would stack two views from one
    /// double tap; it is refused, and no visit is announced for it.
    /// </summary>
    bool LaunchRefused(string what)
    {
        if (TopRecordView is not { Busy: true } fading || !fading.sceneObject.activeInHierarchy) return false;
        Log.Info("Record view " + fading.name + " is still fading; launch of " + what + " refused");
        return true;
    }

    void LogVisit(int recordId)
    {
        if (recordId != -1) RecordLogCalls.Invoke(recordId, false);
    }

    // ---- showing ----

    public void ShowTemplateRecordGuardian(AF_UITemplateBase template, int localIndex)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (Predownloader is IPreDownloadOnDemand onDemand && onDemand.FileCheckBatchOnDemand(template, localIndex)) return;
        ShowTemplateRecord(template, localIndex);
    }

    /// <summary>The pre-downloader calls this once the batch it held a record back for is on the device.</summary>
    public void FileCheckOnDemandReturn()
    {
        if (Predownloader is not IPreDownloadOnDemand { BaseBatchTemplate: { } template } onDemand) return;
        ShowTemplateRecord(template, onDemand.OnDemandLocalID);
    }

    public void ShowTemplateRecord(AF_UITemplateBase template, int localIndex)
    {
        ArgumentNullException.ThrowIfNull(template);
        var view = template.Init(localIndex, null);
        if (view is null)
        {
            Log.Warning("could not find template! " + template.name + " " + template.TemplateType());
            return;
        }
        OverlayedRecords.Push(view);
        if (HostingState(template) is { } state)
        {
            ActivateHost(state);
            var parent = state.TemplateRootIfReq.IsAlive() ? state.TemplateRootIfReq.transform : state.sceneObject?.transform;
            Place(view, parent);
            GoState(state.Name);
        }
        if (IsOverlay(view)) OnShowOverlayedRecord.Invoke();
    }

    /// <summary>The first UI state whose associated template is of the same type.</summary>
    public UICanvasGroup? HostingState(AF_UITemplateBase template)
    {
        var type = template.TemplateType();
        foreach (var state in UICanvasGroups)
        {
            if (state?.AssociatedTemplatePrefab is { } associated && associated.IsAlive()
                && string.Equals(associated.TemplateType(), type, StringComparison.Ordinal)) return state;
        }
        return null;
    }

    /// <summary>A view with a canvas of its own draws over whatever state is current.</summary>
    public static bool IsOverlay(AF_UITemplateBase view) => view.Canvas.IsAlive() || view.GetComponent<Canvas>() is not null;

    static void ActivateHost(UICanvasGroup state)
    {
        if (state.DisableGO && state.sceneObject is { activeSelf: false } go) go.SetActive(true);
    }

    static void Place(AF_UITemplateBase view, Transform? parent)
    {
        if (parent is null) return;
        view.transform.SetParent(parent, worldPositionStays: false);
        APIRuntimeManager.UI_ResetRectTransform(view.rectTransform);
    }

    // ---- hiding ----

    /// <summary>Pops the view in front; a destroyed entry on top is skipped once.</summary>
    AF_UITemplateBase? PopView()
    {
        if (!OverlayedRecords.TryPop(out var view)) return null;
        if (!view.IsAlive() && OverlayedRecords.Count > 0) view = OverlayedRecords.Pop();
        return view.IsAlive() ? view : null;
    }

    public void HideTemplateRecord()
    {
        if (Busy) return;
        var view = PopView();
        if (view is null)
        {
            Log.Info(NoViewToHide);
            return;
        }
        if (IsOverlay(view))
        {
            OnHideOverlayedRecord.Invoke();
        }
        else if (backUICGStack.Count > 0)
        {
            KillRecordAfterStateChange = view;
            GoBack();
        }
        else
        {
            // Nowhere to go back to: the view leaves its state by fading out, and goes.
            StartRoutine(FadeOutAndRemove(view));
            return;
        }
        if (view.sceneObject.activeInHierarchy) view.StartRoutine(view.FadeOrAnimOut(ViewFadeSeconds));
    }

    IEnumerator FadeOutAndRemove(AF_UITemplateBase view)
    {
        if (view.sceneObject.activeInHierarchy) yield return view.StartRoutine(view.FadeOrAnimOut(ViewFadeSeconds));
        if (view.IsAlive()) RemoveView(view);
    }

    /// <summary>
    /// Destroys a view that is done with. Some templates show their records in their own object;
    /// that object belongs to the registry for the whole run and is only hidden.
    /// </summary>
    public static void RemoveView(AF_UITemplateBase? view)
    {
        if (!view.IsAlive()) return;
        if (IsRegisteredTemplate(view))
        {
            view.StraightOut();
            return;
        }
        view.Destroy();
    }

    static bool IsRegisteredTemplate(AF_UITemplateBase view)
    {
        var registry = APIWorkspace.UITemplates;
        if (registry is null) return false;
        return Array.IndexOf(registry.Templates, view) >= 0 || Array.IndexOf(registry.PresetTemplates, view) >= 0;
    }

    /// <summary>Back: closes the overlay in front first, then the view in front of the current state, then leaves the state.</summary>
    public void Back()
    {
        if (DismissFrontOverlay()) return;
        if (Busy) return;
        // the screen's own back button may lead through the completion screen: Escape goes its way
        if (CompletionCheckingBack() is { } back)
        {
            back.ButtonClicked();
            return;
        }
        if (TopRecordView is { } view && (IsOverlay(view) || IsInCurrentState(view)))
        {
            HideTemplateRecord();
            return;
        }
        GoBack();
    }

    Button_BackFromTemplateRecord? CompletionCheckingBack()
    {
        if (currentUICG?.sceneObject is not { } state) return null;
        foreach (var b in state.GetComponentsInChildren<Button_BackFromTemplateRecord>())
        {
            if (b.CheckInWithGlobalCompletion && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    bool IsInCurrentState(AF_UITemplateBase view)
    {
        var root = currentUICG?.sceneObject?.transform;
        for (var t = view.transform.parent; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, root)) return true;
        }
        return false;
    }

    // ---- switching and replacing ----

    public void SwitchTemplateLocalId(string? type, int localIndex)
    {
        var template = APIRuntimeManager.GetTemplateByType(type, -1);
        if (template is null) return;
        LogVisit(template.FindRecordIDFromLocal(localIndex));
        StartRoutine(SwitchTemplate(template, localIndex));
    }

    public void SwitchTemplateRecordId(string? type, int id)
    {
        RecordLogCalls.Invoke(id, false);
        if (FindRecord(type, id) is not { } found) return;
        StartRoutine(SwitchTemplate(found.Template, found.LocalIndex));
    }

    /// <summary>The template of <paramref name="type"/> and the local index of record <paramref name="id"/> in it; null (logged) when either is missing.</summary>
    static (AF_UITemplateBase Template, int LocalIndex)? FindRecord(string? type, int id)
    {
        var template = APIRuntimeManager.GetTemplateByType(type, id);
        if (template is null) return null;
        var localIndex = template.FindLocalIndxFromRecordID(id);
        if (localIndex != -1) return (template, localIndex);
        Log.Info("Could find Record ID:" + id + " in template " + template.TemplateType());
        return null;
    }

    /// <summary>Puts another record's view in front of the current one, in the same state, then fades the old one out.</summary>
    public IEnumerator SwitchTemplate(AF_UITemplateBase template, int localIndex)
    {
        ArgumentNullException.ThrowIfNull(template);
        var previous = PopView();
        var view = template.Init(localIndex, null);
        if (view is not null)
        {
            OverlayedRecords.Push(view);
            if (HostingState(template) is { } state)
            {
                ActivateHost(state);
                // where the state hosts views, as when the first one was shown
                Place(view, state.TemplateRootIfReq.IsAlive() ? state.TemplateRootIfReq.transform : state.sceneObject?.transform);
            }
            if (IsOverlay(view)) OnShowOverlayedRecord.Invoke();
        }
        else
        {
            Log.Warning("could not find template! " + template.name + " " + template.TemplateType());
        }
        if (previous.IsAlive() && !ReferenceEquals(previous, view) && previous.sceneObject.activeInHierarchy)
            yield return previous.StartRoutine(previous.FadeOrAnimOut(ViewFadeSeconds));
    }

    public void KillCurrentTemplateLaunchNext(string? type, int id) => StartRoutine(KillCurrentTemplateLaunchNextCo(type, id));

    /// <summary>Removes the view in front and opens another record with a forward transition.</summary>
    public IEnumerator KillCurrentTemplateLaunchNextCo(string? type, int id)
    {
        if (Busy) yield break;
        var view = PopView();
        if (view is not null)
        {
            var overlay = IsOverlay(view);
            if (overlay) OnHideOverlayedRecord.Invoke();
            if (view.sceneObject.activeInHierarchy) yield return view.StartRoutine(view.FadeOrAnimOut(ViewFadeSeconds));
            if (!overlay) RemoveView(view);
        }
        else
        {
            Log.Info(NoViewToHide);
        }
        ShowTemplateRecordByTypeRecordID(type, id);
    }
}
