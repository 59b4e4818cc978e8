using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// Opening a record through the pre-downloader's hold: a record of the batch template whose batch
// is not on the device is offered for download first.
public partial class AppManagerBase
{
    public void ShowTemplateRecordGuardian(AF_UITemplateBase template, int localIndex)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (Predownloader is IPreDownloadOnDemand onDemand && onDemand.FileCheckBatchOnDemand(template, localIndex)) return;
        ShowTemplateRecord(template, localIndex);
    }

    /// <summary>The pre-downloader calls this once the offer for the record it held back has closed.</summary>
    public void FileCheckOnDemandReturn()
    {
        if (Predownloader is not IPreDownloadOnDemand { BaseBatchTemplate: { } template } onDemand) return;
        ShowTemplateRecord(template, onDemand.OnDemandLocalID);
    }

    /// <summary>Creates the record's view, stacks it and enters the state that hosts its template.</summary>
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
        var state = UICanvasGroups.Find(s => s?.AssociatedTemplatePrefab is { } t && string.Equals(t.TemplateType(), template.TemplateType(), StringComparison.Ordinal));
        if (state is null) return;
        if (state.DisableGO && state.sceneObject is { activeSelf: false } go) go.SetActive(true);
        var parent = state.TemplateRootIfReq ?? state.CG?.transform;
        view.transform.SetParent(parent);
        APIRuntimeManager.UI_ResetRectTransform(view.rectTransform);
        GoState(state.Name);
    }
}
