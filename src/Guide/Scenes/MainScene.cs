using System.Reflection;
using Tarnwick.Appframework;
using Tarnwick.ArSim;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide;

/// <summary>
/// The app as a visitor meets it: the configuration objects, the canvas with every screen, and the
/// app manager over them. Each screen is built by its own class in Screens/.
/// </summary>
public sealed class MainScene : IGuideScene
{
    public string Name => "main";

    /// <summary>The demo app's tenant and languages; the content server serves this tenant.</summary>
    public const string Tenant = "tarnwick";
    public static readonly string[] Languages = ["English", "Français"];
    /// <summary>The text table of each language, in the same order.</summary>
    public static readonly string[] LanguageCodes = ["en", "fr"];
    /// <summary>How each language writes dates.</summary>
    static readonly string[] LanguageCultures = ["en-GB", "fr-FR"];

    /// <summary>The program's own texts, one table per language of <see cref="Languages"/>.</summary>
    public static IReadOnlyList<IReadOnlyDictionary<string, string>> LoadTexts()
    {
        var tables = new List<IReadOnlyDictionary<string, string>>();
        foreach (var code in LanguageCodes)
        {
            using var stream = typeof(MainScene).Assembly.GetManifestResourceStream("Tarnwick.Guide.Texts." + code + ".json")
                ?? throw new InvalidOperationException("The program has no text table for '" + code + "'.");
            using var reader = new StreamReader(stream);
            tables.Add(UiText.Parse(reader.ReadToEnd()));
        }
        return tables;
    }

    public void Build(Scene scene, GuideContext context) => Compose(context);

    /// <summary>Builds the scene into the active scene; tests call it on the headless host.</summary>
    public static AppManagerBase Compose(GuideContext context)
    {
        var registry = Configure(context);
        // the visitor's collectables: trail points reached, records collected, offers redeemed
        new SceneObject("CollectManager").AddComponent<CollectManager>();
        // an AR record opened from a map point named "…Proxy…" takes that point's own placement
        AppPlatform.Current.LastLaunchedPOIName = () => CollectManager.instance?.LastLaunchedPOI?.content.Name;
        // the demo's adopted AR experiences, installed on a first run only
        if (context.ContentFolder is { } content)
            AdoptionManager.InstallSeed(Path.Combine(content, "tarnwick", "media", "xml", AdoptionManager.DefaultFilename), DateTime.Now);
        var adoptionManager = new SceneObject("AdoptionManager").AddComponent<AdoptionManager>(m => m.ModuleActive = true);

        var canvasObject = SceneObject.CreateUI("Canvas");
        // image maps size their plan by the main canvas
        canvasObject.tag = AF_UITemplate_ImageMap.MainCanvasTag;
        var canvas = canvasObject.AddComponent<Canvas>();
        var background = Chrome.Background(canvasObject.transform);
        // every screen lies in one frame that keeps clear of the bottom notices, so a notice
        // pushes a screen's foot up instead of covering its controls
        var frame = Ui.Node("Screens", canvasObject.transform);
        // in a window wider than a phone the screens keep a readable column, centred on the paper
        var frameFit = frame.AddComponent<FrameFitter>(f => f.maxWidth = Theme.ColumnWidth);
        var root = frame.transform;
        AppManagerBase? manager = null;
        Func<AppManagerBase?> app = () => manager;

        // the template objects never show; record views are copies of them
        var templateHolder = Ui.Node("Templates", root);
        Ui.Fill(templateHolder);
        var templates = Records.DemoTemplates.Build(templateHolder.transform);
        var trailTemplates = Trails.TrailTemplates.Build(templateHolder.transform);
        var walks = WalksTemplate(root);
        var videoCharacter = ARVideoCharModel.Create("", 0.9f, 4f / 3f, "VideoCharacter");
        videoCharacter.SetActive(false);
        var arTemplates = Records.ArTemplates.Build(templateHolder.transform, videoCharacter.GetComponent<AR_Entity>());
        // the placement references the AR records link to: never shown, read by the AR manager
        var placements = Records.PlacementReferenceTemplate.Build(templateHolder.transform);
        if (AppPlatform.Current.Feature<IPlacementReferences>() is null) AppPlatform.Current.SetFeature<IPlacementReferences>(new PlacementReferences());
        registry.Templates = [.. templates.All, .. trailTemplates.All, walks, .. arTemplates.All, placements];
        var welcome = WelcomeScreen.Build(root, app);
        var menu = MainMenuScreen.Build(root, app);
        var settings = SettingsScreen.Build(root, app, VersionLine());
        var pages = StaticPageScreen.Pages.Select(p => StaticPageScreen.Build(root, p)).ToList();
        var records = Records.RecordScreens.Build(root, templates, walks);
        var seasonPlaces = new Trails.SeasonPlaces();
        var trails = Trails.TrailScreens.Build(root, trailTemplates, [trailTemplates.Stops, templates.Article, trailTemplates.PopUp], RoutesFolder(context), seasonPlaces);
        context.WhenServerKnown((_, _) =>
        {
            MapTypeSettings.Apply(trails.Map.catalog!);
            trails.Map.SetMapType(trails.Map.mapTypeId);
        });
        var (arList, _) = Records.RecordScreens.BuildArList(root, arTemplates);
        var ar = ArScreen.Build(root);
        ArWorld(context, ar);
        var completion = CompletionScreen.Build(root, seasonPlaces);
        var adoptions = AdoptionScreen.Build(root, app);
        AdoptionScreen.Attach(adoptionManager, adoptions);
        var mailing = Ui.Screen(States.MailingList, root);
        SubscribeScreen.Build(mailing.transform);
        var topBar = Chrome.TopBar(root);
        TowerActivity.Build(root);
        var (languagePanel, introSelector) = LanguagePanel.Build(root);
        var splash = SplashScreen.Build(root);
        // a season's material is installed behind this cover
        Trails.SeasonScreens.Build(root, trailTemplates.Seasons, seasonPlaces);
        // the download screen lies over the offer that hands it the files
        PreDownloaderCheck? offer = null;
        DownloadController? downloads = null;
        offer = DownloadScreens.BuildOffer(root, () => downloads, () => offer).Offer;
        downloads = DownloadScreens.BuildDownloadScreen(root);
        offer.DownloadScreen = downloads;
        offer.PreDownloadOption = PreDownloadOptions.TemplateBatched;
        offer.BaseBatchTemplate = walks;
        offer.ShowBatchedAtStart = true;
        offer.BatchDefaultDownloadIsOn = true;
        offer.MakeAvailableIfReqSettings = settings.Offline;
        // over everything, the splash included: the visitor learns of the network while content loads
        var (network, draft) = Notices.Build(canvasObject.transform, app);
        frameFit.bottomBar = network.transform.parent as RectTransform;

        welcome.hasSkip = settings.SkipWelcome;
        welcome.SkipToState = States.Menu;

        var states = new List<UICanvasGroup> { welcome, menu, settings.State };
        states.AddRange(pages);
        states.AddRange(records.States);
        states.AddRange(trails.States);
        states.Add(arList);
        states.Add(ar.State);
        states.Add(completion);
        states.Add(adoptions.State);
        states.Add(new UICanvasGroup { Name = States.MailingList, CG = mailing });

        manager = new SceneObject("AppManager").AddComponent<AppManagerBase>(m =>
        {
            m.canvas = canvas;
            m.canvasRect = canvasObject.rectTransform;
            m.MainUIMasterCG = canvasObject.AddComponent<CanvasGroup>();
            m.MainUIBg = background;
            m.MainUITopLogo = topBar;
            m.SyncSplash = splash;
            m.LangSettingsIfReq = languagePanel;
            m.LangSelect = [introSelector, settings.Languages];
            m.NetworkUnavailableGO = network;
            m.DraftModeOptions = draft;
            m.UICanvasGroups = states;
            m.Start_UICG_Name = States.Welcome;
            m.DownloadCtrl = downloads;
            m.Predownloader = offer;
        });
        canvasObject.AddComponent<KeyboardFocus>();
        manager.OnDraftModeEntered.AddListener(() => DraftPending(manager, draft));
        // the screens are built at the regular size; a stored choice of larger text is pushed now, later ones as they are made
        TextSize.Apply(settings.LargeText.GetValue());
        settings.LargeText.OnFirstSetOrToggle.AddListener(TextSize.Apply);
        // reports at start and on the app tick; its update notice lies over every screen
        UpdateNoticeScreen.Build(manager.sceneObject, root).AttachTo(manager);
        return manager;
    }

    /// <summary>
    /// The simulated room the desktop's AR session looks into, under the app's AR UI. Its two
    /// cameras draw only while the AR state shows; without the room the AR records do not open.
    /// </summary>
    static void ArWorld(GuideContext context, ArScreen.Built ar)
    {
        if ((context.ContentFolder ?? EmbeddedServer.FindDemoContent()) is not { } content) return;
        var room = Path.Combine(content, "tarnwick", "ar", "ar-room.glb");
        if (!File.Exists(room)) return;
        var media = Path.Combine(content, "tarnwick", "media");
        var world = ArScene.BuildWorld(room, Path.Combine(media, "ar"), Path.Combine(media, "video", "abbey-ghost.webm"), ar.Ui);
        ar.Ui.manager = world.manager;
        ar.Ui.faceDirectionOrrin = ArScene.AlignerPanel();
        // the live view's photo button takes the augmented photo; the panel's own buttons are the developer scene's
        var capture = ArPhotoPanel.Build();
        foreach (var own in capture.uiHideForPhoto) own?.SetActive(false);
        capture.uiHideForPhoto = [];
        ar.Ui.CaptureScreen = capture.CaptureScreen;
        // the close-up viewer orbits the entity; the simulated camera picture stays out of it
        ar.Ui.Close3DPrefab = CloseUpViewer.Build(1 << ArScene.WorldLayer);
        var cameras = world.camera.sceneObject.GetComponentsInChildren<Camera>(includeInactive: true);
        var walking = world.camera.GetComponent<SimCameraController>();
        void Draw(bool on)
        {
            foreach (var c in cameras) c.enabled = on;
            // the keys move the simulated device only while its view shows
            if (walking is not null) walking.enabled = on;
        }
        Draw(false);
        ar.State.PreFadeInEvent.AddListener(() => Draw(true));
        ar.State.PostFadeOutEvent.AddListener(() => Draw(false));
    }

    /// <summary>The walks: one record per walk, each downloadable for offline use as one batch.</summary>
    internal static AF_UITemplate_Article WalksTemplate(Transform root)
    {
        var holder = SceneObject.CreateUI("Templates", root);
        holder.rectTransform!.SetFill();
        var walks = ArticleTemplateObject.Build(holder.transform);
        // the wheel moves a walk's page as it moves an article's
        walks.scrollRect?.sceneObject.AddComponent<Image>(i => i.color = Color.clear);
        if (walks.scrollRect is { } scroll) scroll.scrollSensitivity = 90f;
        walks.name = "AF_UITemplate_Article.Walks";
        walks.OverrideTemplateName = true;
        walks.OverrideTypeAndDisplayName = WalksName;
        return walks;
    }

    public const string WalksName = "Walks";

    /// <summary>Draft mode turned on in this run: the banner says the draft edition shows from the next start, not that it shows now.</summary>
    internal static readonly string[] DraftPendingTexts =
    [
        "Draft preview on: unpublished content shows from the next start.",
        "Aperçu brouillon activé : le contenu non publié s'affiche au prochain démarrage.",
    ];

    static void DraftPending(AppManagerBase manager, SceneObject banner)
    {
        if (banner.GetComponentsInChildren<FixedText>(true).FirstOrDefault(f => f.Guid == Guids.DraftBanner) is not { text: { } label } fixedText) return;
        // the content's own line ("is shown") is true only once the draft edition has loaded
        SceneObject.Destroy(fixedText);
        void Say(int language) => label.text = DraftPendingTexts[Math.Clamp(language, 0, DraftPendingTexts.Length - 1)];
        Say(APIWorkspace.LanguageIndx);
        manager.LocalLanguageListeners.AddListener(Say);
    }

    /// <summary>The built-in configuration: server addresses, manifest, registry and style sheet. Answers the registry, which the templates fill as they are built.</summary>
    static string? RoutesFolder(GuideContext context) =>
        (context.ContentFolder ?? EmbeddedServer.FindDemoContent()) is { } content ? Path.Combine(content, "tarnwick", "maps", "routes") : null;

    static AFUITemplates Configure(GuideContext context)
    {
        context.WhenServerKnown((server, publicServer) =>
        {
            APIWorkspace.Server = server;
            APIWorkspace.PublicServer = publicServer;
        });
        if (context.Options.Language is { } lang) APIWorkspace.LanguageIndx = lang;
        UiText.Use(LoadTexts(), [.. LanguageCultures.Select(System.Globalization.CultureInfo.GetCultureInfo)]);
        APIWorkspace.Manifest = new AFAppManifest
        {
            AppName = "Tarnwick Guide",
            AppTenantID = Tenant,
            appSettings = new AFAppManifest.AppSettings { Languages = Languages },
        };
        var registry = new AFUITemplates();
        APIWorkspace.UITemplates = registry;
        APIWorkspace.StyleSheet = Theme.CreateStyleSheet();
        return registry;
    }

    static string VersionLine()
    {
        var v = typeof(MainScene).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0";
        var plus = v.IndexOf('+');
        return "Tarnwick Guide " + (plus > 0 ? v[..plus] : v);
    }
}
