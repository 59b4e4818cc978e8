using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// "AR Scenes": the model comes from an asset bundle that must already be on the device
/// (downloaded ahead with the offline content); there is no fallback and no download here.
/// </summary>
public class AF_TemplateAR_Standard : AF_ARTemplate
{
    public const string NoBundle = AF_Template_ARStandard.NoBundle;

    [NonSerialized] public AR_Entity? EntityPrefab;
    public CanvasGroup? AuxilliaryUIGG;
    public bool PreInstantiate = true;
    [NonSerialized] public AF_Bundle? BundleRef;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "AR Scenes";

    protected override bool DropsMapMarker => false;

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var view = BuildView(this, record);
        if (view is null) return null;
        if (AR_Manager.instance is not { } manager || !manager.IsAlive()) return Refuse(view, NoBundle);
        view.BundleRef = view.RequiredFields.Length > 0 ? view.RequiredFields[0] as AF_Bundle : null;
        if (view.BundleRef is { Resolved: true } bundle)
        {
            Log.Info("Video Char URL:" + bundle.FinalURL + " , hasdownload=" + Flag(bundle.HasDownload));
            manager.Add_ARItem(view, null, bundle.HasDownload, false);
            return view;
        }
        if (view.BundleRef is not null) Log.Info("Component has not resolved its Content Needs - Race Condition");
        return Refuse(view, NoBundle);
    }

    public override void GetWebFileSize(Action<long> setSize)
    {
        ArgumentNullException.ThrowIfNull(setSize);
        if (BundleRef is { Resolved: true } bundle) bundle.GetWebFileSize(setSize);
        else setSize(-1);
    }

    public override CanvasGroup? GetTemplateAuxiliaryUI() => AuxilliaryUIGG;

    /// <summary>
    /// There is no download path for these scenes: rather than leave the AR UI waiting on a
    /// download that never starts, the visitor is sent back to the card, told where to get it.
    /// </summary>
    public override void CommenceOnDemandDownload(Action? fail, Action<SceneObject?>? success)
    {
        Log.Info("AR scene bundle is not on this device: download the offline content first");
        fail?.Invoke();
    }
}
