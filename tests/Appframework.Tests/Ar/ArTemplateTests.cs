/*
 * Launches AR templates end to end: a record goes into Init, the template hands itself to the AR
 * manager, and the AR UI moves between its card, download and warning states. The constructor
 * joins the rig, a loopback content server, a real AR_UIManager and a DownloadController, then
 * waits until start-up work has ended. Tests build a template with Build, make a matching Record,
 * call Init and use Settle before reading the UI. Waits that depend on the server use
 * RunUntilReal; step changes use RunUntil on the stepped clock.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;
using Field = Tarnwick.Appframework.AFManifestField.Field;
using Template = Tarnwick.Appframework.AFRecordTemplate.Template;

namespace Tarnwick.Appframework.Tests.Ar;

/// <summary>The AR templates launching their records into the AR manager and UI, against the loopback server.</summary>
[Collection("App")]
public sealed class ArTemplateTests : IDisposable
{
    /// <summary>
    /// Shared by the template's media field and the record's field, which ties the record's content
    /// to that component.
    /// </summary>
    const string MediaGuid = "e5a70001-8f6b-4d40-ae05-000000000001";
    readonly ContentServerFixture server = ContentServerFixture.StartEmpty();
    readonly ArRig rig = new();
    readonly AR_UIManager ui;
    readonly DownloadController downloads;
    readonly byte[] bundleBytes = File.ReadAllBytes(MediaFiles.DemoMedia("bundles/stone-cross.bundle"));

    /// <summary>
    /// The rig is a field initialiser, so its host has already reset the world when this body sets
    /// the platform and workspace statics. Doing it the other way round would lose those settings.
    /// </summary>
    public ArTemplateTests()
    {
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        APIWorkspace.Server = server.BaseUrl;
        APIWorkspace.PublicServer = server.BaseUrl;
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = ContentServerFixture.DefaultTenant };
        APIWorkspace.UITemplates = new AFUITemplates();
        CanvasGroup Panel(string name) => SceneObject.CreateUI(name).AddComponent<CanvasGroup>();
        ui = new SceneObject("ARUI").AddComponent<AR_UIManager>(u =>
        {
            u.manager = rig.Manager;
            u.uiFadeTime = 0.1f;
            u.CG_EntityCard = Panel("EntityCard");
            u.CG_Download = Panel("Download");
            u.CG_LoadingEntity = Panel("Loading");
            u.CG_Warning = Panel("Warning");
            u.ContBtn_Continue = new SceneObject("Continue");
            u.ContBtn_Download = new SceneObject("Download");
            u.ContBtn_DownloadStream = new SceneObject("Stream");
            u.EntityDownloadSize = SceneObject.CreateUI("Size").AddComponent<Text>();
            u.EntityCardHeadingRect = SceneObject.CreateUI("HeadingSlot").rectTransform;
        });
        // Replaces the recording UI the rig gave the manager, so the tests run the real step
        // changes.
        rig.Manager.arUIManager = ui;
        var screen = SceneObject.CreateUI("DownloadScreen");
        downloads = screen.AddComponent<DownloadController>(d =>
        {
            d.MainCanvas = screen.AddComponent<CanvasGroup>();
            // Lets a finished download carry on without a tap. The failure test switches it off to
            // cancel by hand.
            d.AutoContinue = true;
        });
        new SceneObject("App").AddComponent<AppManagerBase>(m => m.DownloadCtrl = downloads);
        rig.Host.Step();
        // the app's start-up update runs first; downloads wait for it
        Assert.True(rig.Host.RunUntilReal(() => !APIRuntimeManager.Instance.Busy, 20));
        Settle();
    }

    /// <summary>
    /// The rig goes before the server, so the host is closed while the address it was given still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Waits up to 10 seconds of stepped time for a step change to end. Reading the UI earlier
    /// could catch it halfway between two states.
    /// </summary>
    void Settle() => Assert.True(rig.Host.RunUntil(() => !ui.Busy, 10), "the step change did not end");

    /// <summary>
    /// Places the demo bundle on the server under the given name and returns its address. The
    /// content is the same for every name, so downloads can be compared with bundleBytes.
    /// </summary>
    string PutBundle(string name)
    {
        var path = server.MediaPath("bundles/" + name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bundleBytes);
        return server.MediaUrl("bundles/" + name);
    }

    /// <summary>
    /// Expected place of a stored file: a folder per media type, then the file name, as in "bundle"
    /// and "cross.bundle".
    /// </summary>
    static string CachePath(string type, string name) => Path.Combine(DataPaths.CachePath, type, name);

    /// <summary>A template object with a media field at 0 and the elements a record may use.</summary>
    static T Build<T>(Func<SceneObject, AFGuidTypeBase?> media, Action<T>? setUp = null) where T : AF_ARTemplate, new()
    {
        var root = SceneObject.CreateUI(typeof(T).Name);
        var group = root.AddComponent<CanvasGroup>();
        var field = media(root);
        var offered = SceneObject.CreateUI("OptionalElements", root.transform);
        // The offered elements sit under an inactive parent, so they serve as a stock to choose
        // from and are not shown themselves.
        offered.SetActive(false);
        var elements = new[] { "PE_Heading", "PE_MapMarkerOverride" }
            .Select(n => SceneObject.CreateUI(n, offered.transform).AddComponent<AF_PrefabElement>()).ToArray();
        var holder = SceneObject.CreateUI("Content", root.transform).rectTransform;
        return root.AddComponent<T>(t =>
        {
            t.RootCanvasGroup = group;
            // A null field means the template needs no media, as with the photo point.
            t.RequiredFields = field is null ? [] : [field];
            t.OptionalElements = elements;
            t.ContentHolder = holder;
            // Runs last, so a test can override anything set above.
            setUp?.Invoke(t);
        });
    }

    static AF_Bundle BundleField(SceneObject root) => SceneObject.CreateUI("Bundle", root.transform).AddField<AF_Bundle>(MediaGuid, true);

    /// <summary>
    /// Makes a record that fits Build. Null mediaContent leaves RequiredFields empty, which is how
    /// tests get an unresolved bundle. The field type follows the name:
    /// "AF_Template_ARVideoCharacter" contains "Video" and gets AF_Video, while
    /// "AF_TemplateARImageTarget" gets AF_Bundle. Both elements are named so that tests can see
    /// which one a template drops.
    /// </summary>
    static Template Record(string type, string? mediaContent, string entryName = "stone-cross") => new()
    {
        ID = 1501,
        EntryName = entryName,
        Type = AF_UITemplateBase.TypePrefix + type,
        RequiredFields = mediaContent is null ? [] : [new Field { Guid = MediaGuid, Type = AF_UITemplateBase.TypePrefix + (type.Contains("Video", StringComparison.Ordinal) ? "AF_Video" : "AF_Bundle"), Content = mediaContent }],
        UsedElements = [new() { PrefabName = "PE_Heading" }, new() { PrefabName = "PE_MapMarkerOverride" }],
    };

    /// <summary>
    /// The address is put into the JSON without escaping, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    static string BundleContent(string url) => "{\"AndroidURL\":[\"" + url + "\"],\"AndroidLastUpdate\":\"2020-01-01T00:00:00\"}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_bundle_starts_with_continue_and_a_remote_one_with_download_and_its_size(bool stored)
    {
        var url = PutBundle("cross.bundle");
        if (stored)
        {
            // The stored copy needs the same file name as the server's address, because the cache
            // is looked up by that name.
            Directory.CreateDirectory(Path.GetDirectoryName(CachePath("bundle", "cross.bundle"))!);
            File.WriteAllBytes(CachePath("bundle", "cross.bundle"), bundleBytes);
        }
        var template = Build<AF_Template_ARStandard>(BundleField);

        var view = template.Init(Record("AF_Template_ARStandard", BundleContent(url)), null);

        Assert.NotNull(view);
        Assert.Same(view, rig.Manager.TemplateRef);
        Settle();
        Assert.Equal(ARUIState.EntityCard, ui.currentState);
        Assert.Equal(stored, ui.ContBtn_Continue!.activeSelf);
        Assert.Equal(!stored, ui.ContBtn_Download!.activeSelf);
        if (!stored)
        {
            // The size is asked from the server after the card is shown, so the text starts empty
            // and needs a wait in real time.
            Assert.True(rig.Host.RunUntilReal(() => ui.EntityDownloadSize!.text.Length > 0, 10));
            Assert.Equal("Size " + BytesFormat.ToSize(bundleBytes.Length, BytesFormat.Unit.MB) + "Mb", ui.EntityDownloadSize!.text);
            Assert.True(ui.EntityDownloadSize.sceneObject.activeSelf);
        }
        // the map-only element is dropped; the heading reached the card
        Assert.DoesNotContain(((AF_UITemplateBase)view).UsedElements, e => e!.name == AF_ARTemplate.MapMarkerOverride);
        Assert.Contains(rig.Manager.EntityInfo, o => o.name == "PE_Heading");
        Assert.Equal(1, ui.EntityCardHeadingRect!.childCount);
    }

    [Fact]
    public void Download_goes_through_the_download_screen_then_loads_the_model_and_carries_on()
    {
        var url = PutBundle("cross.bundle");
        var view = Build<AF_Template_ARStandard>(BundleField).Init(Record("AF_Template_ARStandard", BundleContent(url)), null);
        Assert.NotNull(view);
        Settle();

        ui.btn_Download();
        // Warning is the step after a successful download and load, so reaching it proves both.
        // The log is added to the failure text because a stalled download shows its cause only
        // there.
        Assert.True(rig.Host.RunUntilReal(() => ui.currentState == ARUIState.Warning && !ui.Busy, 20), "state " + ui.currentState + "\n" + string.Join("\n", rig.Host.Logs.Messages()));

        Assert.Equal(bundleBytes, File.ReadAllBytes(CachePath("bundle", "cross.bundle")));
        Assert.NotNull(ui.CurrentAREntity);
        // The loaded model must be one shared object: the UI shows the same entity that the
        // template now holds as its prefab.
        Assert.Same(ui.CurrentAREntity, ((AF_Template_ARStandard)view).EntityPrefab);
        Assert.True(rig.Host.Logs.Contains("downloaded to play:  " + CachePath("bundle", "cross.bundle")));
        Assert.True(((AF_Template_ARStandard)view).BundleRef!.HasDownload);
    }

    [Fact]
    public void A_failed_download_returns_to_the_card()
    {
        var url = PutBundle("cross.bundle");
        // Matches only the GET for the file, so a request with another method, or for another
        // path, is not failed.
        server.FailRequest(1, r => r.Path.EndsWith("/cross.bundle", StringComparison.Ordinal) && r.Method == "GET");
        downloads.AutoContinue = false;
        Build<AF_Template_ARStandard>(BundleField).Init(Record("AF_Template_ARStandard", BundleContent(url)), null);
        Settle();

        ui.btn_Download();
        // The constructor assigns no BackRetryButtons, and a null one counts as ready, so the wait
        // then rests on Busy alone.
        Assert.True(rig.Host.RunUntilReal(() => !downloads.Busy && downloads.BackRetryButtons is null or { activeSelf: true }, 20));
        // Cancelling after the failure is what sends the UI from the download screen back to the
        // card.
        downloads.btn_CancelDownload();
        Assert.True(rig.Host.RunUntil(() => ui.currentState == ARUIState.EntityCard && !ui.Busy, 10), "state " + ui.currentState + "\n" + string.Join("\n", rig.Host.Logs.Messages()));
        Assert.True(rig.Host.Logs.Contains("Failed File Download?"));
    }

    [Theory]
    [InlineData(true, true, "Cheat")]
    [InlineData(false, true, "BuiltIn")]
    [InlineData(false, false, null)]
    public void An_unresolved_bundle_runs_with_the_fallback_then_the_built_in_model_else_not_at_all(bool cheat, bool builtIn, string? expected)
    {
        // Both models exist in every case; the flags decide only which of them the template can
        // reach. With both reachable, "Cheat" wins over "BuiltIn".
        var cheatModel = ArRig.Entity(name: "Cheat");
        Resources.Register("AR/BuiltIn", () => ArRig.Entity(name: "BuiltIn").sceneObject);
        // Ties the built-in model to the record by entry name: "stone-cross" is the default that
        // Record uses. Without this object the registered resource is not found.
        if (builtIn)
            new SceneObject("Prebundles").AddComponent<AR_EntityPrebundle>(p => p.EntityPrebundles = [new() { RecordEntryName = "stone-cross", PrefabNameResources = "AR/BuiltIn" }]);
        var template = Build<AF_TemplateARImageTarget>(BundleField, t => t.CheatAREntityPrefab = cheat ? cheatModel : null);

        // Null content leaves the bundle without an address, which starts the search for a
        // fallback.
        var view = template.Init(Record("AF_TemplateARImageTarget", null), null);

        Assert.True(rig.Host.Logs.Contains("Bundle URL NOT FOUND!!! Checking for CheatAREntityPrefab"));
        if (expected is null)
        {
            Assert.Null(view);
            Assert.True(rig.Host.Logs.Contains(AF_Template_ARStandard.NoBundle));
            rig.Host.Step();
            // Init returned null, and one step later a single template of this type is left in the
            // world: the one built above. The failed launch leaves no copy behind.
            Assert.Single(SceneObject.FindObjectsOfType<AF_TemplateARImageTarget>(includeInactive: true));
            return;
        }
        Assert.NotNull(view);
        Assert.Equal(expected, ui.CurrentAREntity!.name);
        Assert.True(ui.ContBtn_Continue!.activeSelf);
        // the elements went to the content holder
        Assert.Contains(rig.Manager.EntityInfo, o => o.name == "PE_Heading");
    }

    static AF_Video VideoField(SceneObject root) => SceneObject.CreateUI("Video", root.transform).AddField<AF_Video>(MediaGuid, true);

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_video_character_streams_only_where_streaming_is_not_switched_off(bool disable, bool streams)
    {
        var path = server.MediaPath("video/ghost.webm");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(MediaFiles.DemoMedia("video/abbey-ghost.webm"), path);
        var model = ARVideoCharModel.Create("", 0.9f).GetComponent<AR_Entity>()!;
        var template = Build<AF_Template_ARVideoCharacter>(VideoField, t =>
        {
            // The character is set in advance, so the download has to supply only the video, and
            // the same model must still be in use at the end.
            t.EntityPrefab = model;
            t.DisableStreaming = disable;
        });

        var view = template.Init(Record("AF_Template_ARVideoCharacter", "{\"URL\":[\"" + server.MediaUrl("video/ghost.webm") + "\"]}"), null);

        Assert.NotNull(view);
        Settle();
        // Exactly one of the two buttons is shown: streaming where it is allowed, otherwise a
        // plain download.
        Assert.Equal(streams, ui.ContBtn_DownloadStream!.activeSelf);
        Assert.Equal(!streams, ui.ContBtn_Download!.activeSelf);
        Assert.Same(model, ui.CurrentAREntity);
        Assert.Equal(server.MediaUrl("video/ghost.webm"), model.GetComponent<ARVideoChar>()!.VideoURL);

        // the download hands the stored file to the character and carries on with the model it has
        ui.btn_Download();
        Assert.True(rig.Host.RunUntilReal(() => ui.currentState == ARUIState.Warning && !ui.Busy, 20), "state " + ui.currentState + "\n" + string.Join("\n", rig.Host.Logs.Messages()));
        // Before the download the character pointed at the server's address; now it points at the
        // stored file.
        Assert.Equal(CachePath("video", "ghost.webm"), model.GetComponent<ARVideoChar>()!.VideoURL);
    }

    [Fact]
    public void A_photo_point_needs_no_download_and_runs_whenever_the_manager_exists()
    {
        var template = Build<AF_Template_PhotoOp>(_ => null);
        var view = template.Init(Record("AF_Template_PhotoOp", null), null);
        Assert.NotNull(view);
        Settle();
        Assert.True(rig.Manager.IsPhotoOp);
        Assert.True(ui.ContBtn_Continue!.activeSelf);
        Assert.False(ui.ContBtn_Download!.activeSelf);

        // The step after Destroy lets the removal take effect, so the second Init finds no manager
        // and returns null.
        SceneObject.Destroy(rig.Manager.sceneObject);
        rig.Host.Step();
        Assert.Null(template.Init(Record("AF_Template_PhotoOp", null), null));
        Assert.True(rig.Host.Logs.Contains("No AR Manager Not Happening!"));
    }

    [Fact]
    public void An_ar_scene_keeps_the_map_marker_element_and_sends_a_missing_bundle_back_to_the_card()
    {
        var url = PutBundle("scene.bundle");
        var template = Build<AF_TemplateAR_Standard>(BundleField);
        var view = template.Init(Record("AF_TemplateAR_Standard", BundleContent(url)), null);
        Assert.NotNull(view);
        // Unlike AF_Template_ARStandard, this template keeps the map element in its view, but
        // still holds it back from the elements handed to the manager.
        Assert.Contains(view.UsedElements, e => e!.name == AF_ARTemplate.MapMarkerOverride);
        Assert.DoesNotContain(rig.Manager.EntityInfo, o => o.name == AF_ARTemplate.MapMarkerOverride);
        Settle();
        Assert.True(ui.ContBtn_Download!.activeSelf);

        ui.btn_Download();
        Assert.True(rig.Host.RunUntil(() => ui.currentState == ARUIState.EntityCard && !ui.Busy, 10));
        // The bundle is on the server, but this template does not fetch it: the UI is back at the
        // card and the cache holds no file.
        Assert.False(File.Exists(CachePath("bundle", "scene.bundle")));

        // an unresolved bundle has no fallback here
        Assert.Null(template.Init(Record("AF_TemplateAR_Standard", null), null));
        Assert.True(rig.Host.Logs.Contains("Component has not resolved its Content Needs - Race Condition"));
    }

    [Fact]
    public void The_adoptions_list_gets_the_description_view_without_starting_ar()
    {
        var template = Build<AF_TemplateARImageTarget>(BundleField);
        var holder = SceneObject.CreateUI("Card").rectTransform!;
        var view = template.InitLegacyDescriptionOnly(Record("AF_TemplateARImageTarget", null), holder);
        Assert.NotNull(view);
        Assert.Same(holder, view.transform.parent);
        // The manager never received the template and the UI stayed in its first state, so only
        // the view was built.
        Assert.Null(rig.Manager.TemplateRef);
        Assert.Equal(ARUIState.NoneFinish, ui.currentState);
        // The record names two elements and one is left in the view.
        Assert.Single(view.UsedElements);
    }
}
