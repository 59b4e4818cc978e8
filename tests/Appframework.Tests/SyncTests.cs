/*
 * Runs the start-up sync end to end against a loopback content server and checks what it requests,
 * applies and stores. The constructor registers a manifest and two templates through BuildApp; a
 * test then prepares local files, server documents or a fault, calls RunSync and reads the results
 * back from the server's request list, the recording shell, the log and the json folder. Restart
 * followed by another RunSync plays the next app start on the files already stored. Their write
 * times link the two starts, because the sync sends them to the server as LastLocal.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests;

/// <summary>The start-up sync against the real content server on loopback, with the demo content.</summary>
[Collection("App")]
public sealed class SyncTests : AppTestBase
{
    const string ArticleType = "Tarnwick.Appframework.AF_UITemplate_Article";
    const string EventType = "Tarnwick.Appframework.AF_UITemplate_Event";
    /// <summary>
    /// Whole seconds, so the "s" format used for LastLocal loses nothing, and old enough that the
    /// server's demo documents count as newer. A file that still has this time after a sync was not
    /// rewritten.
    /// </summary>
    static readonly DateTime OldTime = new(2020, 1, 2, 3, 4, 5);

    readonly ContentServerFixture server = ContentServerFixture.Start();
    /// <summary>
    /// This one recorder lives on through Restart, so its counts and lists run over both starts of
    /// a test.
    /// </summary>
    readonly RecordingShell shell = new();
    /// <summary>
    /// BuildApp assigns these, and Restart replaces them with new objects. Counts such as
    /// ClearCalls therefore begin again at zero, and a value needed from the first start must be
    /// saved before Restart.
    /// </summary>
    RecordingTemplate articles = null!, events = null!;
    AFAppManifest manifest = null!;

    /// <summary>
    /// Field initialisers run before constructor bodies, so the server is already started when
    /// BuildApp reads its address. xUnit creates a new instance, and so calls Start again, for each
    /// test case.
    /// </summary>
    public SyncTests() => BuildApp();

    /// <summary>The app's configuration as the program registers it: tenant, two template types.</summary>
    void BuildApp()
    {
        // These settings are static. Assigning them on every call keeps a test independent of what
        // an earlier test or Host.Restart left in them.
        APIWorkspace.Server = server.BaseUrl;
        APIWorkspace.PublicServer = server.BaseUrl;
        manifest = new AFAppManifest { AppTenantID = ContentServerFixture.DefaultTenant };
        // The first argument decides the local file name and typeName the document asked of the
        // server: "Articles" is stored as Articles.json. Spaces are dropped, so "Extra 7" becomes
        // Extra7.json.
        articles = AddTemplate("Articles", typeName: ArticleType);
        events = AddTemplate("Events", typeName: EventType);
        Resources.Register(APIWorkspace.ManifestResource, manifest);
        // The order in this list is the order in which the sync asks for the types. Tests that
        // need other templates register a new list under the same key before RunSync.
        Resources.Register(APIWorkspace.UITemplatesResource, new AFUITemplates { Templates = [articles, events] });
    }

    /// <summary>Starts the sync as the app manager does and runs frames until it hands over.</summary>
    void RunSync()
    {
        // Taken before the start because the shell may already have counted a handover from an
        // earlier RunSync in the same test.
        var calls = shell.StartingStateCalls;
        APIRuntimeManager.CheckIn(shell);
        var runtime = APIRuntimeManager.Instance;
        // The routine advances as the host runs frames, so nothing is finished when this call
        // returns; the wait below drives it to the handover.
        runtime.StartRoutine(runtime.LoadAndCheckUpdates());
        Assert.True(Host.RunUntilReal(() => shell.StartingStateCalls > calls, realSeconds: 20), "the sync did not reach the starting state");
        Assert.False(runtime.Busy);
        // The wait ends on any higher count; this check also rules out a second handover in the
        // same sync.
        Assert.Equal(calls + 1, shell.StartingStateCalls);
    }

    void Restart()
    {
        // The host is restarted first, then the app is registered anew, and last the recorded
        // requests are cleared, so later assertions see the second start alone. The server with
        // its documents and the stored files stay.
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
        // The flag separates two outcomes checked at the end: the populator created with true must
        // be populated once, the one created with false must be readied once.
        var waiting = new RecordingPopulator(populateOnAwake: true);
        var preparing = new RecordingPopulator(populateOnAwake: false);
        articles.ListPopulators.AddRange([waiting, preparing]);
        // Checked in before the sync has any manifest data, so its single update must come from
        // the manifest being applied later.
        var early = new SceneObject("title").AddComponent<CountingComponent>();
        manifest.CheckInComponent(early);
        var reporter = new CountingReporter();
        var preDownloader = new ForcingPreDownloader(false);
        shell.UsageReporter = reporter;
        shell.PreDownloader = preDownloader;

        RunSync();

        // The sync opens with a plain GET of the root as a probe; the update requests follow it.
        Assert.Equal("GET", server.Requests[0].Method);
        Assert.Equal("/", server.Requests[0].Path);
        var updates = server.UpdateRequests;
        // The manifest and the static pages come before the templates. The event type is asked for
        // although the server has no document for it.
        Assert.Equal(["manifest", "Tarnwick.Appframework.AF_UIStaticPage", ArticleType, EventType], updates.Select(r => r.Document));
        // Without a local file the sync sends DateTime.MinValue, which makes any document on the
        // server newer and so fetches it whole.
        Assert.All(updates, r => Assert.Equal("0001-01-01T00:00:00", r.Form["LastLocal"]));
        Assert.All(updates, r => Assert.Equal("update", r.ApiAction));
        // The keys are sorted before comparing, so their order in the form does not matter, but an
        // extra or missing key fails.
        Assert.All(updates, r => Assert.Equal(["Action", "LastLocal"], r.Form.Keys.Order()));

        // The expected count is read from the server's own document, so this check holds when
        // articles are added to the demo content.
        var demoArticles = ContentJson.Deserialize<AF_UITemplateBase.Template[]>(server.ReadDocument(ArticleType))!.Length;
        Assert.Equal(demoArticles, articles.Records.Length);
        var manifestItems = ContentJson.Deserialize<AFGuidComponent.ManifestItem[]>(server.ReadDocument("manifest"))!.Length;
        Assert.Equal(manifestItems, manifest.DevOnlyComponents.Count);
        Assert.Equal(3, manifest.StaticPagesNonPrefab.Count);
        Assert.Equal(demoArticles, ContentJson.Deserialize<AF_UITemplateBase.Template[]>(ReadLocal(Json("Articles.json")))!.Length);
        Assert.Equal(manifestItems, ContentJson.Deserialize<AFGuidComponent.ManifestItem[]>(ReadLocal(Json("manifest.json")))!.Length);
        Assert.True(File.Exists(Json("staticpages.json")));
        // The event type had no records to clear, so no empty file is written for it and the sync
        // just logs that nothing needs updating.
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
        // Read before Restart, to compare both with the stamp the second start sends and with the
        // file's time after it.
        var written = File.GetLastWriteTime(Json("Articles.json"));
        Restart();

        RunSync();

        var article = server.UpdateRequests.Single(r => r.Document == ArticleType);
        // The "s" format cuts fractions of a second and carries no offset: a file written at
        // 10:15:30.7 is sent as 10:15:30.
        Assert.Equal(written.ToString("s", System.Globalization.CultureInfo.InvariantCulture), article.Form["LastLocal"]);
        // An equal write time shows that the file was left alone, which equal content could not
        // prove.
        Assert.Equal(written, File.GetLastWriteTime(Json("Articles.json")));
        Assert.Equal(ContentJson.Deserialize<AF_UITemplateBase.Template[]>(server.ReadDocument(ArticleType))!.Length, articles.Records.Length);
        Assert.True(Host.Logs.Contains("Loaded Local URL:Articles.json"));
    }

    [Fact]
    public void Start_offline_sends_nothing_shows_the_notice_and_waits_three_seconds()
    {
        // This is the one stored file, so the articles must come from it while the manifest is
        // logged as not found.
        WriteLocalJson("Articles.json", RecordsJson(ArticleType, 2), OldTime);
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        var preDownloader = new ForcingPreDownloader(false);
        shell.PreDownloader = preDownloader;
        // Engine time, the same clock the shell's StartingStateAt is compared with below, so the
        // pause is measured in game seconds.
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
        // With no document on the server but five records stored locally, the first start has
        // something to clear.
        server.DeleteDocument(EventType);
        WriteLocalJson("Events.json", RecordsJson(EventType, 5), OldTime);

        RunSync();

        // The type is cleared once and its file is overwritten with an empty list instead of being
        // deleted, so the next start finds a readable copy.
        Assert.Equal(1, events.ClearCalls);
        Assert.Empty(events.Records);
        Assert.Equal("[]", ReadLocal(Json("Events.json")));
        Assert.True(Host.Logs.Contains("Records Deleted"));

        Restart();
        RunSync();

        // The template is new since Restart, so zero means that this second start cleared nothing:
        // the stored "[]" gave it no records to delete.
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
        // The filter leaves the probe out of the count, so the third match is the articles
        // request, after the manifest and the static pages.
        server.FailRequest(3, r => r.ApiAction == "update");

        RunSync();

        // The list ends with the failed request: the sync stops asking after it, and the events
        // request is not sent.
        Assert.Equal(["manifest", "Tarnwick.Appframework.AF_UIStaticPage", ArticleType], server.UpdateRequests.Select(r => r.Document));
        // True comes from the probe, false from the failed update.
        Assert.Equal([true, false], shell.NetworkStatus);
        Assert.True(File.Exists(Json("manifest.json")));
        Assert.Equal(RecordsJson(ArticleType, 3), ReadLocal(oldArticles));
        Assert.Equal(OldTime, File.GetLastWriteTime(oldArticles));
        Assert.Equal(OldTime, File.GetLastWriteTime(oldEvents));
        // The articles whose request failed and the events that were not asked for both show their
        // stored records, 3 and 4.
        Assert.Equal((3, 4), (articles.Records.Length, events.Records.Length));
        Assert.True(Host.Logs.Contains("Web Request Error:"));
    }

    [Fact]
    public void Draft_mode_asks_for_the_draft_edition_and_stores_it_beside_the_published_one()
    {
        // The published copy holds one record and the draft edition nine, so the record count
        // tells which edition was loaded.
        var published = WriteLocalJson("Articles.json", RecordsJson(ArticleType, 1), OldTime);
        APIWorkspace.IsDraftMode = true;

        RunSync();

        Assert.All(server.UpdateRequests, r => Assert.Equal("updatedraft", r.ApiAction));
        Assert.Equal(9, ContentJson.Deserialize<AF_UITemplateBase.Template[]>(ReadLocal(Json("draft_Articles.json")))!.Length);
        Assert.Equal(9, articles.Records.Length);
        // The draft_ prefix gives the draft its own file, so neither the text nor the time of the
        // published copy may change.
        Assert.Equal(RecordsJson(ArticleType, 1), ReadLocal(published));
        Assert.Equal(OldTime, File.GetLastWriteTime(published));

        // Leaving draft mode shows the published copy again.
        APIWorkspace.IsDraftMode = false;
        Restart();
        // Offline, the sync has to take the articles from disk, so the single record below can
        // come from the published file alone.
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        RunSync();
        Assert.Single(articles.Records);
    }

    /// <summary>
    /// Each value needs its own InlineData and its own case in the switch below; without a case the
    /// server would answer normally and replace the local files.
    /// </summary>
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
        // Limits the faults to update requests, so the probe succeeds and the sync gets as far as
        // asking for documents.
        Func<RecordedRequest, bool> updates = r => r.ApiAction == "update";
        switch (fault)
        {
            // Failing the first update is enough, as the sync sends no further ones after a failed
            // request.
            case Fault.Http500: server.FailRequest(1, updates); break;
            case Fault.DroppedConnection: server.DropConnections(updates); break;
            case Fault.TruncatedBody: server.TruncateBodies(updates); break;
            case Fault.NonJsonBody: server.AnswerNonJson(updates); break;
            case Fault.HangingAnswer:
                // Shortens the wait for an answer that does not come, well inside the 20 seconds
                // RunSync allows. It has to be set before the sync starts.
                WebRequest.DefaultTimeoutSeconds = 1;
                server.Hang(updates);
                break;
        }

        var frames = Time.frameCount;
        RunSync();

        // A hanging answer is waited for a moment per frame, never for the whole time limit at once.
        if (fault == Fault.HangingAnswer) Assert.True(Time.frameCount - frames > 10, "the frames stopped while the request hung");
        foreach (var (name, text) in files)
        {
            Assert.Equal(text, ReadLocal(Json(name)));
            Assert.Equal(OldTime, File.GetLastWriteTime(Json(name)));
        }
        // Unchanged files are not enough: the app must also be running on their content, three
        // articles and the "g-local" manifest item.
        Assert.Equal(3, articles.Records.Length);
        Assert.Equal("g-local", manifest.DevOnlyComponents.Single().guidInfo!.ObjGUID);
        if (fault == Fault.NonJsonBody)
        {
            // A body that is not JSON still arrived, so the network counts as up and all four
            // documents are asked for: manifest, static pages, articles and events. The other
            // faults end in a network status of false.
            Assert.Equal(4, server.UpdateRequests.Count);
            Assert.True(Host.Logs.Contains("Update for Articles.json is not a valid document; the local copy is kept", LogLevel.Error));
        }
        else
        {
            Assert.Equal([true, false], shell.NetworkStatus);
        }
    }

    /// <summary>The sync's own log lines from the first that starts with <paramref name="from"/>, with the long tails (document texts, addresses) cut.</summary>
    List<string> SyncTranscript(string from) =>
    [
        .. Host.Logs.Messages()
            .SkipWhile(m => !m.StartsWith(from, StringComparison.Ordinal))
            .Where(m => new[] { " : ", "Adding ", "Loaded Local URL:", "Local fileNotFound: ", "Pulling update:: ", "downloaded:", "SAVE TO LOCAL GIVEs: ", "Records Deleted", "Using Local", "Finished Updating" }.Any(m.Contains))
            .Select(m => m.StartsWith("downloaded:", StringComparison.Ordinal) ? "downloaded:" : m.StartsWith("Pulling update:: ", StringComparison.Ordinal) ? "Pulling update::" : m),
    ];

    [Fact]
    public void Answers_that_are_already_there_do_not_cost_a_frame_each_and_the_steps_keep_their_order()
    {
        // Ten more types: eight up to date, one changed on the server, one gone from it.
        var extras = Enumerable.Range(0, 10).Select(i => AddTemplate("Extra " + i, typeName: ArticleType + ".Extra" + i)).ToArray();
        // Replaces the list BuildApp registered, giving twelve templates with the extras last.
        Resources.Register(APIWorkspace.UITemplatesResource, new AFUITemplates { Templates = [articles, events, .. extras] });
        // A local copy ten minutes old is newer than a server document one hour old, so those
        // types are unchanged. Extra 7 is changed now, after its local copy, and is sent again.
        var serverTime = DateTime.Now.AddHours(-1);
        var localTime = DateTime.Now.AddMinutes(-10);
        foreach (var (t, i) in extras.Select((t, i) => (t, i)))
        {
            var type = t.TemplateType();
            WriteLocalJson("Extra" + i + ".json", RecordsJson(type, 2), localTime);
            // Index 8 falls through both branches, so the server holds nothing for it, and its two
            // local records must be cleared.
            if (i == 7) server.WriteDocument(type, RecordsJson(type, 3), changed: DateTime.Now);
            else if (i != 8) server.WriteDocument(type, RecordsJson(type, 2), changed: serverTime);
        }
        var frames = Time.frameCount;
        // Checked in early so that the runtime instance exists and its wait can be set; RunSync
        // checks the same shell in again.
        APIRuntimeManager.CheckIn(shell);
        // Lets the sync wait for answers within a frame for up to 30 seconds, so the frame count
        // below does not depend on how fast the loopback server replies.
        APIRuntimeManager.Instance.AnswerWaitPerFrameSeconds = 30;

        RunSync();

        // 15 requests (the probe and 14 documents) within the frame the sync resumed in.
        Assert.Equal(14, server.UpdateRequests.Count);
        Assert.InRange(Time.frameCount - frames, 1, 2);
        Assert.Equal([ArticleType, EventType, .. extras.Select(t => t.TemplateType())], server.UpdateRequests.Skip(2).Select(r => r.Document));
        // Skips the manifest, the static pages and the two demo types, which have no local file
        // here and so send the minimum date.
        Assert.All(server.UpdateRequests.Skip(4), r => Assert.Equal(localTime.ToString("s", System.Globalization.CultureInfo.InvariantCulture), r.Form["LastLocal"]));

        var expected = new List<string>();
        var demoArticles = ContentJson.Deserialize<AF_UITemplateBase.Template[]>(server.ReadDocument(ArticleType))!.Length;
        expected.AddRange(["Articles : " + ArticleType + " : Articles.json", "Local fileNotFound: Articles.json", "Pulling update::", "downloaded:",
            "Adding " + demoArticles + " Records To " + ArticleType, "SAVE TO LOCAL GIVEs: Articles.json", "Finished Updating Template Type:" + ArticleType]);
        var demoEvents = ContentJson.Deserialize<AF_UITemplateBase.Template[]>(server.ReadDocument(EventType))!.Length;
        expected.AddRange(["Events : " + EventType + " : Events.json", "Local fileNotFound: Events.json", "Pulling update::", "downloaded:",
            "Adding " + demoEvents + " Records To " + EventType, "SAVE TO LOCAL GIVEs: Events.json", "Finished Updating Template Type:" + EventType]);
        for (var i = 0; i < extras.Length; i++)
        {
            var type = extras[i].TemplateType();
            // An up-to-date type is loaded from disk and finished without a "Pulling update" line,
            // as no document came back for it.
            expected.AddRange(["Extra" + i + " : " + type + " : Extra" + i + ".json", "Adding 2 Records To " + type, "Loaded Local URL:Extra" + i + ".json"]);
            if (i == 7) expected.AddRange(["Pulling update::", "downloaded:", "Adding 3 Records To " + type, "SAVE TO LOCAL GIVEs: Extra7.json"]);
            if (i == 8) expected.AddRange(["Records Deleted", "SAVE TO LOCAL GIVEs: Extra8.json"]);
            expected.Add("Finished Updating Template Type:" + type);
        }
        // Starting at the first "Articles : " line leaves out the manifest and static page steps.
        // Comparing whole lists means that a step out of order fails even when every expected line
        // was logged.
        Assert.Equal(expected, SyncTranscript("Articles : "));
        Assert.Equal((3, 0, 2), (extras[7].Records.Length, extras[8].Records.Length, extras[9].Records.Length));
    }

    [Fact]
    public void A_preset_stored_under_the_same_name_as_a_template_sees_what_the_template_step_stored()
    {
        // Both are "Trails": the preset's step must load the file the template's step has just written.
        var trails = AddTemplate("Trails", typeName: ArticleType + ".Trails");
        // The same name with another type: both steps share Trails.json but ask the server for
        // different documents.
        var presetTrails = AddTemplate("Trails", typeName: ArticleType + ".PresetTrails");
        Resources.Register(APIWorkspace.UITemplatesResource, new AFUITemplates { Templates = [trails], PresetTemplates = [presetTrails] });
        WriteLocalJson("Trails.json", RecordsJson(trails.TemplateType(), 1), OldTime);
        server.WriteDocument(trails.TemplateType(), RecordsJson(trails.TemplateType(), 4), changed: OldTime.AddDays(1));
        // changed after any copy this start can write, so the preset's answer is its document
        server.WriteDocument(presetTrails.TemplateType(), RecordsJson(presetTrails.TemplateType(), 2), changed: DateTime.Now.AddHours(1));

        RunSync();

        // After the manifest and the static pages, the template's request comes first and the
        // preset's second.
        var stamps = server.UpdateRequests.Skip(2).Select(r => r.Form["LastLocal"]).ToArray();
        Assert.Equal(OldTime.ToString("s", System.Globalization.CultureInfo.InvariantCulture), stamps[0]);
        // The preset must send the time of the file the template step has just written. Were its
        // stamp read before that write, both would equal OldTime.
        Assert.NotEqual(stamps[0], stamps[1]);
        Assert.True(Host.Logs.Contains("Adding 4 Records To " + trails.TemplateType()));
        Assert.Equal(2, presetTrails.Records.Length);
        // The preset step runs last, so its two records replace the template's four in the shared
        // file.
        Assert.Equal(2, ContentJson.Deserialize<AF_UITemplateBase.Template[]>(ReadLocal(Json("Trails.json")))!.Length);
    }

    [Theory]
    [InlineData("[{\"RecordID\": 1, \"Title\": [\"cut sh")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"not\": \"a list\"}")]
    public void An_unreadable_stored_copy_is_asked_for_whole_and_replaced(string stored)
    {
        // The first start supplies the expected count and proper stored files, which are then
        // overwritten with the unreadable text.
        RunSync();
        var demoArticles = articles.Records.Length;
        // newer than the server's copy: asked with its own time, the server would answer "unchanged"
        WriteLocalJson("Articles.json", stored, DateTime.Now.AddMinutes(5));
        WriteLocalJson("manifest.json", stored, DateTime.Now.AddMinutes(5));
        // Clears the requests of the first start, which also carried the minimum date and would
        // satisfy the check below by themselves.
        Restart();

        RunSync();

        // (a request sent ahead with the file's time is dropped once the copy turns out unreadable)
        foreach (var document in new[] { "manifest", ArticleType })
            Assert.Equal("0001-01-01T00:00:00", server.UpdateRequests.Last(r => r.Document == document).Form["LastLocal"]);
        Assert.Equal(demoArticles, articles.Records.Length);
        Assert.Equal(demoArticles, ContentJson.Deserialize<AF_UITemplateBase.Template[]>(ReadLocal(Json("Articles.json")))!.Length);
        Assert.NotEmpty(ContentJson.Deserialize<AFGuidComponent.ManifestItem[]>(ReadLocal(Json("manifest.json")))!);
        Assert.True(Host.Logs.Contains("Local copy of Articles.json cannot be read; it is asked for whole", LogLevel.Warning));
    }

    [Fact]
    public void A_document_over_the_size_limit_is_refused_and_the_local_copy_kept()
    {
        var stored = RecordsJson(ArticleType, 3);
        WriteLocalJson("Articles.json", stored, OldTime);
        // The limit is derived from this text: half its length lies below the size of the body, so
        // the articles are refused whatever the demo content grows to.
        var demo = server.ReadDocument(ArticleType);
        // the articles are over the limit, the smaller documents under it
        APIRuntimeManager.MaxDocumentBytes = demo.Length / 2;

        RunSync();

        Assert.Equal(3, articles.Records.Length);
        Assert.Equal(stored, ReadLocal(Json("Articles.json")));
        Assert.Equal(OldTime, File.GetLastWriteTime(Json("Articles.json")));
        Assert.True(Host.Logs.Contains("refused: Response too large", LogLevel.Error));
        // the network stays: the next document is still asked for
        Assert.Contains(server.UpdateRequests, r => r.Document == EventType);
        // A refused document is not a network failure, so no false status may be reported.
        Assert.DoesNotContain(false, shell.NetworkStatus);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stored_copy_with_or_without_a_byte_order_mark_loads_the_same(bool mark)
    {
        var path = WriteLocalJson("Articles.json", RecordsJson(ArticleType, 3), OldTime);
        // Puts the two bytes of the UTF-16 little-endian mark before the otherwise unchanged
        // content.
        if (mark) File.WriteAllBytes(path, [0xFF, 0xFE, .. File.ReadAllBytes(path)]);
        // Rewriting the bytes gave the file a new write time, so it is set back and both cases
        // start alike.
        File.SetLastWriteTime(path, OldTime);
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;

        RunSync();

        Assert.Equal(3, articles.Records.Length);
        Assert.True(Host.Logs.Contains("Loaded Local URL:Articles.json"));
    }

    [Fact]
    public void Without_a_manifest_or_registry_the_sync_still_hands_over()
    {
        // A factory that returns null replaces the registered object, so the sync finds no
        // manifest and no template list. The probe still runs and reports the network as up.
        Resources.Register(APIWorkspace.ManifestResource, () => null);
        Resources.Register(APIWorkspace.UITemplatesResource, () => null);
        RunSync();
        Assert.Empty(server.UpdateRequests);
        Assert.Equal([true], shell.NetworkStatus);
    }

    [Fact]
    public void The_probe_failing_marks_the_server_unreachable()
    {
        // Matches the probe alone. Its failure is reported as the one network status and no
        // updates are tried, yet RunSync still requires the handover.
        server.FailRequest(1, r => r.Method == "GET" && r.Path == "/");
        RunSync();
        Assert.Equal([false], shell.NetworkStatus);
        Assert.Empty(server.UpdateRequests);
    }

    public override void Dispose()
    {
        // xUnit calls Dispose after each test case; the server this class started is stopped
        // before the base class cleans up.
        server.Dispose();
        base.Dispose();
    }
}
