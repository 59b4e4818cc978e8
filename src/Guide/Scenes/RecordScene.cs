using System.Globalization;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide;

/// <summary>
/// Developer scene <c>--scene record TYPE ID</c>: syncs the content, then opens one record view
/// full screen, so any record can be looked at. TYPE is a template type name, its class name or
/// its display name. Record links open their record in place; the button at the top right
/// switches the content language.
/// </summary>
public sealed class RecordScene : IGuideScene
{
    public string Name => "record";

    public void Build(Scene scene, GuideContext context)
    {
        var args = context.Options.SceneArgs;
        var type = args.Count > 0 ? args[0] : TemplateTypeName<AF_UITemplate_Article>();
        var id = 101;
        if (args.Count > 1 && !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out id))
        {
            Refuse("--scene record takes a record ID number, not '" + args[1] + "'.");
            return;
        }

        if (context.ServerUrl is { } server)
        {
            APIWorkspace.Server = server;
            APIWorkspace.PublicServer = context.PublicServerUrl ?? server;
        }
        if (context.Options.Language is { } language) APIWorkspace.LanguageIndx = language;
        APIWorkspace.Manifest = new AFAppManifest
        {
            AppTenantID = "tarnwick",
            appSettings = new AFAppManifest.AppSettings { Languages = ["English", "Français"] },
        };
        APIWorkspace.StyleSheet = Theme.CreateStyleSheet();

        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        // every template of the app, so a record of any type can be shown; beneath the views, as in the app
        var templates = Ui.Node("Templates", canvas.transform, Place.Fill());
        // the template objects never show or take taps; record views are copies moved out of them
        templates.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0;
            g.interactable = false;
            g.blocksRaycasts = false;
        });
        var views = Ui.Node("Views", canvas.transform, Place.Fill());
        var registry = new AFUITemplates { Templates = [.. Records.DemoTemplates.Build(templates.transform).All, MainScene.WalksTemplate(templates.transform)] };
        APIWorkspace.UITemplates = registry;
        if (RecordSceneHost.FindTemplate(type, id) is null)
        {
            var known = registry.Templates.OfType<AF_UITemplateBase>().Select(t => t.TemplateType()).Distinct();
            Refuse($"There is no record type '{type}'. Types: {string.Join(", ", known)}.");
            return;
        }

        var host = new SceneObject("RecordSceneHost").AddComponent<RecordSceneHost>(h =>
        {
            h.Views = views.rectTransform;
            h.WantedType = type;
            h.WantedId = id;
        });
        LanguageButton(canvas.rectTransform!, host);
    }

    /// <summary>A command line that asks for what is not there: said plainly, and the program ends with code 2.</summary>
    internal static void Refuse(string message)
    {
        Log.Error(message);
        GuideProgram.QuitWithCode(2);
    }

    static string TemplateTypeName<T>() => AF_UITemplateBase.TypePrefix + typeof(T).Name;

    static void LanguageButton(RectTransform canvas, RecordSceneHost host)
    {
        var button = Ui.Node("LanguageButton", canvas, Place.At(1, 1).Sized(150, 96).Moved(-24, -24));
        button.AddComponent<Image>(i => i.color = new Color(0.16f, 0.36f, 0.31f, 0.92f));
        var label = Ui.Node("Label", button.transform, Place.Fill());
        host.LanguageLabel = label.AddComponent<Text>(t =>
        {
            t.fontSize = 36;
            t.fontStyle = FontStyle.Bold;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
            t.raycastTarget = false;
        });
        button.AddComponent<Button>().onClick.AddPersistent(host, h => h.NextLanguage(), nameof(RecordSceneHost.NextLanguage));
    }
}

/// <summary>Runs the start-up sync and shows the wanted record; opens linked records in its place.</summary>
internal sealed class RecordSceneHost : Component, IStartupShell, ITemplateRecordLauncher
{
    public RectTransform? Views;
    public string WantedType = "";
    public int WantedId;
    public Text? LanguageLabel;
    AF_UITemplateBase? current;

    public IUsageCheckIn? UsageReporter => null;
    public IPreDownloadCheck? PreDownloader => null;

    protected override void Start()
    {
        AppPlatform.Current.RecordLauncher = this;
        ShowLanguage();
        APIRuntimeManager.CheckIn(this);
        var runtime = APIRuntimeManager.Instance;
        runtime.StartRoutine(runtime.LoadAndCheckUpdates());
    }

    public void ShowNetworkStatus(bool status)
    {
        if (!status) Log.Warning("Content server not reachable: showing what is on the device");
    }

    public void GoStartingState() => ShowTemplateRecordByTypeRecordID(WantedType, WantedId);

    public void ShowTemplateRecordByTypeRecordID(string? type, int id)
    {
        var template = FindTemplate(type, id);
        if (template is null)
        {
            RecordScene.Refuse($"There is no record type '{type}'.");
            return;
        }
        var index = template.FindLocalIndxFromRecordID(id);
        if (index < 0)
        {
            Log.Warning("Could find Record ID:" + id + " in template " + template.TemplateType());
            // a link to a record that is gone leaves the shown one; the record asked for at the start must exist
            if (!current.IsAlive()) RecordScene.Refuse($"There is no record {id} among the {template.TemplateName()} of the content.");
            return;
        }
        var view = template.Init(index, null);
        if (view is null) return;
        view.transform.SetParent(Views, worldPositionStays: false);
        APIRuntimeManager.UI_ResetRectTransform(view.rectTransform);
        // a template that shows its records in itself (questions and answers) starts hidden
        view.StaightIn();
        if (current.IsAlive() && !ReferenceEquals(current, view)) AppManagerBase.RemoveView(current);
        current = view;
        Log.Info("Showing record " + id + " of " + template.TemplateType());
    }

    internal static AF_UITemplateBase? FindTemplate(string? type, int id)
    {
        var registry = APIWorkspace.UITemplates;
        if (registry is null) return null;
        foreach (var t in registry.Templates)
        {
            if (t is not AF_UITemplateBase template) continue;
            if (template.TemplateType() == type || template.GetType().Name == type || template.TemplateName() == type) return template;
        }
        return APIRuntimeManager.GetTemplateByType(type, id);
    }

    public void NextLanguage()
    {
        var count = APIWorkspace.Manifest?.appSettings?.Languages?.Length ?? 1;
        APIWorkspace.LanguageIndx = (APIWorkspace.LanguageIndx + 1) % Math.Max(1, count);
        if (current.IsAlive())
        {
            foreach (var c in current.GetComponentsInChildren<AFGuidTypeBase>(includeInactive: true)) ((ILanguageAware)c).ApplyLanguage();
        }
        ShowLanguage();
    }

    void ShowLanguage()
    {
        if (LanguageLabel is null) return;
        var languages = APIWorkspace.Manifest?.appSettings?.Languages ?? ["English"];
        var index = Math.Clamp(APIWorkspace.LanguageIndx, 0, languages.Length - 1);
        LanguageLabel.text = languages[index].Length >= 2 ? languages[index][..2].ToUpperInvariant() : languages[index];
    }
}
