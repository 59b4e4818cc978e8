using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public sealed partial class AR_Manager
{
    /// <summary>Asks the item's template for a copy of the model made ahead of time, once.</summary>
    public void TryPreInstantiate()
    {
        if (TemplateRef is null || PreInstantiated) return;
        TemplateRef.PreInstantiatePrefab();
    }

    /// <summary>A copy made ahead of time: parked out of view until the first spawn takes it.</summary>
    public void PreInstantiate(SceneObject GO)
    {
        ArgumentNullException.ThrowIfNull(GO);
        PreInstantiatedGO = GO;
        PreInstantiated = true;
        GO.transform.position = ParkingPosition;
    }

    public void GoLoadEntityScreen() => arUIManager?.GoState(ARUIState.LoadingEntity);

    public void LoadInLocalBundle()
    {
        arUIManager?.GoState(ARUIState.LoadingEntity);
        StartRoutine(LoadLocalBundleRoutine());
    }

    IEnumerator LoadLocalBundleRoutine()
    {
        while (arUIManager is { Busy: true }) yield return null;
        Log.Info("DONE");
        if (!TemplateGO.IsAlive())
        {
            Log.Info("no template go");
            yield break;
        }
        var bundle = TemplateGO.GetComponentInChildren<AF_Bundle>(includeInactive: true);
        if (bundle is null)
        {
            Log.Info("has no local bundle??");
            yield break;
        }
        bundle.StartRoutine(bundle.LoadBundle(DownloadFail, DownloadAndLoadSuccess));
    }

    public void StartRequiredDownload()
    {
        if (TemplateRef is null)
        {
            Log.Info("Missing Template Ref?");
            BackToEntityCard();
            return;
        }
        TemplateRef.CommenceOnDemandDownload(DownloadFail, DownloadAndLoadSuccess);
    }

    public void DownloadFail()
    {
        Log.Info("Failed File Download?");
        BackToEntityCard();
    }

    /// <summary>
    /// A download can fail at once, inside the step change to the download panel: the UI is then
    /// busy and would ignore the way back, so it is taken as soon as the change has ended.
    /// </summary>
    void BackToEntityCard()
    {
        if (arUIManager is not { Busy: true } ui)
        {
            arUIManager?.GoState(ARUIState.EntityCard);
            return;
        }
        StartRoutine(WhenIdle(ui, () => ui.GoState(ARUIState.EntityCard)));
    }

    static IEnumerator WhenIdle(IArUi ui, Action then)
    {
        while (ui.Busy) yield return null;
        then();
    }

    public void DownloadAndLoadSuccess(SceneObject? GO)
    {
        if (GO is not null && AR_EntityRules.Of(GO) is { } entity)
        {
            if (arUIManager is not null) arUIManager.CurrentAREntity = entity;
            TemplateRef?.StoreEntityPrefabRef(GO);
            arUIManager?.btnContinueOrStream();
            return;
        }
        if (arUIManager?.CurrentAREntity is not null)
        {
            arUIManager.btnContinueOrStream();
            return;
        }
        Log.Warning("Download and success without prefab? ARManager");
    }

    /// <summary>Saves the item as an adoption when its template is adoptable and a store exists.</summary>
    public void CheckSaveAdoption()
    {
        if (AppPlatform.Current.Feature<IAdoptionStore>() is not { } store || TemplateRef is not { isAdoptable: true } template) return;
        if (template.CurrentRecord is not { } record) return;
        Log.Info("SAVING ADOPTION");
        if (AdoptDecriptionArticle is not null) store.Adopt(record.EntryName, record.ID, AdoptDecriptionArticle, record);
        else store.AdoptLegacy(record.EntryName, record.ID, record);
    }
}
