using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests;

/// <summary>The start-up sync against the real content server on loopback, with the demo content.</summary>
[Collection("App")]
public sealed class SyncTests : AppTestBase
{
    const string ArticleType = "Tarnwick.Appframework.AF_UITemplate_Article";
    const string EventType = "Tarnwick.Appframework.AF_UITemplate_Event";
    static readonly DateTime OldTime = new(2020, 1, 2, 3, 4, 5);

    readonly ContentServerFixture server = ContentServerFixture.Start();
    readonly RecordingShell shell = new();
    RecordingTemplate articles = null!, events = null!;
    AFAppManifest manifest = null!;

    public SyncTests() => BuildApp();

    /// <summary>The app's configuration as the program registers it: tenant, two template types.</summary>
    void BuildApp()
    {
        APIWorkspace.Server = server.BaseUrl;
        APIWorkspace.PublicServer = server.BaseUrl;
        manifest = new AFAppManifest { AppTenantID = ContentServerFixture.DefaultTenant };
        articles = AddTemplate("Articles", typeName: ArticleType);
        events = AddTemplate("Events", typeName: EventType);
        Resources.Register(APIWorkspace.ManifestResource, manifest);
        Resources.Register(APIWorkspace.UITemplatesResource, new AFUITemplates { Templates = [articles, events] });
    }

    /// <summary>Starts the sync as the app manager does and runs frames until it hands over.</summary>
    void RunSync()
    {
        var calls = shell.StartingStateCalls;
        APIRuntimeManager.CheckIn(shell);
        var runtime = APIRuntimeManager.Instance;
        runtime.StartRoutine(runtime.LoadAndCheckUpdates());
        Assert.True(Host.RunUntilReal(() => shell.StartingStateCalls > calls, realSeconds: 20), "the sync did not reach the starting state");
        Assert.False(runtime.Busy);
        Assert.Equal(calls + 1, shell.StartingStateCalls);
    }

    void Restart()
    {
        Host.Restart();
        BuildApp();
        server.ClearRequests();
    }

    string Json(string name) => PermanentPath("json", name);

    [Fact]
    public void First_start_online_fetches_applies_and_stores_every_document()
    {
        // a type the server holds no document for
        server.DeleteDocument(EventType);
        var waiting = new RecordingPopulator(populateOnAwake: true);
        var preparing = new RecordingPopulator(populateOnAwake: false);
        articles.ListPopulators.AddRange([waiting, preparing]);
        var early = new SceneObject("title").AddComponent<CountingComponent>();
        manifest.CheckInComponent(early);
        var reporter = new CountingReporter();
        var preDownloader = new ForcingPreDownloader(false);
        shell.UsageReporter = reporter;
        shell.PreDownloader = preDownloader;

        RunSync();

        Assert.Equal("GET", server.Requests[0].Method);
        Assert.Equal("/", server.Requests[0].Path);
        var updates = server.UpdateRequests;
        Assert.Equal(["manifest", "Tarnwick.Appframework.AF_UIStaticPage", ArticleType, EventType], updates.Select(r => r.Document));
        Assert.All(updates, r => Assert.Equal("0001-01-01T00:00:00", r.Form["LastLocal"]));
        Assert.All(updates, r => Assert.Equal("update", r.ApiAction));
        Assert.All(updates, r => Assert.Equal(["Action", "LastLocal"], r.Form.Keys.Order()));

        var demoArticles = ContentJson.Deserialize<AF_UITemplateBase.Template[]>(server.ReadDocument(ArticleType))!.Length;
        Assert.Equal(demoArticles, articles.Records.Length);
        var manifestItems = ContentJson.Deserialize<AFGuidComponent.ManifestItem[]>(server.ReadDocument("manifest"))!.Length;
        Assert.Equal(manifestItems, manifest.DevOnlyComponents.Count);
        Assert.Equal(3, manifest.StaticPagesNonPrefab.Count);
        Assert.Equal(demoArticles, ContentJson.Deserialize<AF_UITemplateBase.Template[]>(ReadLocal(Json("Articles.json")))!.Length);
        Assert.Equal(manifestItems, ContentJson.Deserialize<AFGuidComponent.ManifestItem[]>(ReadLocal(Json("manifest.json")))!.Length);
        Assert.True(File.Exists(Json("staticpages.json")));
        Assert.False(File.Exists(Json("Events.json")));
        Assert.True(Host.Logs.Contains("Using Local:: No updates required"));

        Assert.Equal([true], shell.NetworkStatus);
        Assert.Equal(1, reporter.CheckIns);
        Assert.Equal(1, preDownloader.FileChecks);
        Assert.Equal((1, 1), (waiting.Populated, preparing.Readied));
        Assert.Equal(1, early.Updates);
        Assert.True(APIRuntimeManager.ComponentsUpdated && APIRuntimeManager.StaticsUpdated);
        Assert.True(articles.RecordsAvailableRuntime && events.RecordsAvailableRuntime);
    }

    [Fact]
    public void The_next_start_sends_the_local_write_times_and_keeps_unchanged_copies()
    {
        RunSync();
        var written = File.GetLastWriteTime(Json("Articles.json"));
        Restart();

        RunSync();

        var article = server.UpdateRequests.Single(r => r.Document == ArticleType);
        Assert.Equal(written.ToString("s", System.Globalization.CultureInfo.InvariantCulture), article.Form["LastLocal"]);
        Assert.Equal(written, File.GetLastWriteTime(Json("Articles.json")));
        Assert.Equal(ContentJson.Deserialize<AF_UITemplateBase.Template[]>(server.ReadDocument(ArticleType))!.Length, articles.Records.Length);
        Assert.True(Host.Logs.Contains("Loaded Local URL:Articles.json"));
    }

    [Fact]
    public void Start_offline_sends_nothing_shows_the_notice_and_waits_three_seconds()
    {
        WriteLocalJson("Articles.json", RecordsJson(ArticleType, 2), OldTime);
        Reachability.Override = NetworkReachability.NotReachable;
        var preDownloader = new ForcingPreDownloader(false);
        shell.PreDownloader = preDownloader;
        var start = Time.timeAsDouble;

        RunSync();

        Assert.Empty(server.Requests);
        Assert.Equal([false], shell.NetworkStatus);
        Assert.Equal(1, preDownloader.FileChecks);
        Assert.True(shell.StartingStateAt - start >= APIRuntimeManager.OfflinePauseSeconds);
        Assert.Equal(2, articles.Records.Length);
        Assert.True(Host.Logs.Contains("Local fileNotFound: manifest.json"));
    }

    [Fact]
    public void Noaction_clears_a_type_that_had_records_then_only_logs()
    {
        server.DeleteDocument(EventType);
        WriteLocalJson("Events.json", RecordsJson(EventType, 5), OldTime);

        RunSync();

        Assert.Equal(1, events.ClearCalls);
        Assert.Empty(events.Records);
        Assert.Equal("[]", ReadLocal(Json("Events.json")));
        Assert.True(Host.Logs.Contains("Records Deleted"));

        Restart();
        RunSync();

        Assert.Equal(0, events.ClearCalls);
        Assert.True(Host.Logs.Contains("Failed update on []"));
        Assert.True(Host.Logs.Contains("Using Local:: No updates required"));
        Assert.Equal("[]", ReadLocal(Json("Events.json")));
    }

    [Fact]
    public void A_server_failing_on_the_third_request_leaves_later_documents_local()
    {
        var oldArticles = WriteLocalJson("Articles.json", RecordsJson(ArticleType, 3), OldTime);
        var oldEvents = WriteLocalJson("Events.json", RecordsJson(EventType, 4), OldTime);
        server.FailRequest(3, r => r.ApiAction == "update");

        RunSync();

        Assert.Equal(["manifest", "Tarnwick.Appframework.AF_UIStaticPage", ArticleType], server.UpdateRequests.Select(r => r.Document));
        Assert.Equal([true, false], shell.NetworkStatus);
        Assert.True(File.Exists(Json("manifest.json")));
        Assert.Equal(RecordsJson(ArticleType, 3), ReadLocal(oldArticles));
        Assert.Equal(OldTime, File.GetLastWriteTime(oldArticles));
        Assert.Equal(OldTime, File.GetLastWriteTime(oldEvents));
        Assert.Equal((3, 4), (articles.Records.Length, events.Records.Length));
        Assert.True(Host.Logs.Contains("Web Request Error:"));
    }

    [Fact]
    public void Draft_mode_asks_for_the_draft_edition_and_stores_it_beside_the_published_one()
    {
        var published = WriteLocalJson("Articles.json", RecordsJson(ArticleType, 1), OldTime);
        APIWorkspace.IsDraftMode = true;

        RunSync();

        Assert.All(server.UpdateRequests, r => Assert.Equal("updatedraft", r.ApiAction));
        Assert.Equal(9, ContentJson.Deserialize<AF_UITemplateBase.Template[]>(ReadLocal(Json("draft_Articles.json")))!.Length);
        Assert.Equal(9, articles.Records.Length);
        Assert.Equal(RecordsJson(ArticleType, 1), ReadLocal(published));
        Assert.Equal(OldTime, File.GetLastWriteTime(published));

        // Leaving draft mode shows the published copy again.
        APIWorkspace.IsDraftMode = false;
        Restart();
        Reachability.Override = NetworkReachability.NotReachable;
        RunSync();
        Assert.Single(articles.Records);
    }

    public enum Fault { Http500, DroppedConnection, TruncatedBody, NonJsonBody, HangingAnswer }

    [Theory]
    [InlineData(Fault.Http500)]
    [InlineData(Fault.DroppedConnection)]
    [InlineData(Fault.TruncatedBody)]
    [InlineData(Fault.NonJsonBody)]
    [InlineData(Fault.HangingAnswer)]
    public void A_faulty_answer_never_loses_or_corrupts_a_local_document(Fault fault)
    {
        // Local copies older than the server's, so a healthy server would replace every one.
        var files = new Dictionary<string, string>
        {
            ["manifest.json"] = "[{\"guidInfo\":{\"ObjGUID\":\"g-local\"},\"settings\":\"{}\",\"content\":\"{}\"}]",
            ["staticpages.json"] = "[{\"GUID\":\"p-local\",\"EntryName\":\"local\"}]",
            ["Articles.json"] = RecordsJson(ArticleType, 3),
        };
        foreach (var (name, text) in files) WriteLocalJson(name, text, OldTime);
        Func<RecordedRequest, bool> updates = r => r.ApiAction == "update";
        switch (fault)
        {
            case Fault.Http500: server.FailRequest(1, updates); break;
            case Fault.DroppedConnection: server.DropConnections(updates); break;
            case Fault.TruncatedBody: server.TruncateBodies(updates); break;
            case Fault.NonJsonBody: server.AnswerNonJson(updates); break;
            case Fault.HangingAnswer:
                WebRequest.DefaultTimeoutSeconds = 1;
                server.Hang(updates);
                break;
        }

        RunSync();

        foreach (var (name, text) in files)
        {
            Assert.Equal(text, ReadLocal(Json(name)));
            Assert.Equal(OldTime, File.GetLastWriteTime(Json(name)));
        }
        Assert.Equal(3, articles.Records.Length);
        Assert.Equal("g-local", manifest.DevOnlyComponents.Single().guidInfo!.ObjGUID);
        if (fault == Fault.NonJsonBody)
        {
            Assert.Equal(4, server.UpdateRequests.Count);
            Assert.True(Host.Logs.Contains("Update for Articles.json is not a valid document; the local copy is kept", LogLevel.Error));
        }
        else
        {
            Assert.Equal([true, false], shell.NetworkStatus);
        }
    }

    [Fact]
    public void Without_a_manifest_or_registry_the_sync_still_hands_over()
    {
        Resources.Register(APIWorkspace.ManifestResource, () => null);
        Resources.Register(APIWorkspace.UITemplatesResource, () => null);
        RunSync();
        Assert.Empty(server.UpdateRequests);
        Assert.Equal([true], shell.NetworkStatus);
    }

    [Fact]
    public void The_probe_failing_marks_the_server_unreachable()
    {
        server.FailRequest(1, r => r.Method == "GET" && r.Path == "/");
        RunSync();
        Assert.Equal([false], shell.NetworkStatus);
        Assert.Empty(server.UpdateRequests);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
