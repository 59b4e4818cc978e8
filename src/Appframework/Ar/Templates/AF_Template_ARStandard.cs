using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// "AR Entities": the entity model comes from an asset bundle (required field 0), downloaded on
/// demand through the app's download screen. While the bundle's address is not worked out yet the
/// item runs with the template's built-in model, else with the built-in model named by the
/// record's entry name, else not at all.
/// </summary>
public class AF_Template_ARStandard : AF_ARTemplate
{
    public const string NoBundle = "NO AR BUNDLE URL SORRY NOT HAPPENNING";

    /// <summary>Built-in model used while the bundle's address has not been resolved.</summary>
    public AR_Entity? CheatAREntityPrefab;
    /// <summary>The model in use: the fallback, a built-in one or the one loaded from the bundle.</summary>
    [NonSerialized] public AR_Entity? EntityPrefab;
    public CanvasGroup? AuxilliaryUIGG;
    /// <summary>A copy of the fallback model may be made ahead of time.</summary>
    public bool PreInstantiate = true;
    [NonSerialized] public AF_Bundle? BundleRef;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "AR Entities";

    /// <summary>Said when the bundle is not resolved, before the fallbacks are tried.</summary>
    protected virtual string? UnresolvedLine => null;

    /// <summary>Said before a resolved bundle's size is asked.</summary>
    protected virtual bool LogsSizeRequest => true;

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var view = BuildView(this, record);
        if (view is null || record is null) return null;
        if (AR_Manager.instance is not { } manager || !manager.IsAlive()) return Refuse(view, NoBundle);
        view.BundleRef = view.RequiredFields.Length > 0 ? view.RequiredFields[0] as AF_Bundle : null;
        if (view.BundleRef is not { } bundle) return Refuse(view, NoBundle);
        if (bundle.Resolved)
        {
            Log.Info("Bundle Char URL:" + bundle.FinalURL + " , hasdownload=" + Flag(bundle.HasDownload));
            manager.Add_ARItem(view, null, bundle.HasDownload, false);
            return view;
        }
        if (UnresolvedLine is { } line) Log.Info(line);
        if (CheatAREntityPrefab.IsAlive())
        {
            view.EntityPrefab = CheatAREntityPrefab;
            manager.Add_ARItem(view, view.EntityPrefab, true, false);
            return view;
        }
        if (AR_EntityPrebundle.instance is { } builtIn && builtIn.GetEntityPreBundle(record.EntryName) is { } model)
        {
            view.EntityPrefab = model;
            manager.Add_ARItem(view, model, true, false);
            return view;
        }
        return Refuse(view, NoBundle);
    }

    public override void GetWebFileSize(Action<long> setSize)
    {
        ArgumentNullException.ThrowIfNull(setSize);
        if (BundleRef is not { Resolved: true } bundle)
        {
            setSize(-1);
            return;
        }
        if (LogsSizeRequest) Log.Info("TRY GET SIZE!");
        bundle.GetWebFileSize(setSize);
    }

    public override CanvasGroup? GetTemplateAuxiliaryUI() => AuxilliaryUIGG;

    public override SceneObject? PreInstantiatePrefab()
    {
        var allowed = (CheatAREntityPrefab.IsAlive() && PreInstantiate)
            || GetComponentInChildren<AF_Bundle>(includeInactive: true) is { content.Preinstantiate: true };
        if (allowed && EntityPrefab.IsAlive() && AR_Manager.instance is { } manager)
            manager.PreInstantiate(SceneObject.Instantiate(EntityPrefab.sceneObject));
        return null;
    }

    public override void StoreEntityPrefabRef(SceneObject? prefab) => EntityPrefab = prefab?.GetComponent<AR_Entity>();

    public override void CommenceOnDemandDownload(Action? fail, Action<SceneObject?>? success)
    {
        if (DownloadScreen(fail) is not { } screen) return;
        onDownloadFail = fail;
        onDownloadSuccess = success;
        if (BundleRef is not { } bundle)
        {
            Log.Info("Missing Ref to af_bundle script on instantiated template");
            fail?.Invoke();
            return;
        }
        screen.DownloadFile(bundle.FinalURL, bundle.LastUpdate, bundle.settings.Storage, ContentStorageType.bundle,
            OnDemandDownloadSucceed, OnDemandDownloadFail, false, bundle.FileSize);
    }

    public override void OnDemandDownloadSucceed()
    {
        if (BundleRef is not { } bundle) return;
        var path = APIRuntimeManager.GetLocalContentPath(bundle.FinalURL, bundle.settings.Storage, ContentStorageType.bundle);
        if (path is null)
        {
            OnDemandDownloadFail();
            return;
        }
        Log.Info("downloaded to play:  " + path);
        bundle.FinalURL = path;
        bundle.HasDownload = true;
        AR_Manager.instance?.GoLoadEntityScreen();
        var fail = onDownloadFail ?? (() => { });
        var success = onDownloadSuccess;
        bundle.StartRoutine(bundle.LoadBundle(fail, model => success?.Invoke(model)));
    }
}
