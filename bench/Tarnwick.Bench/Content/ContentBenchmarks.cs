/*
 * Builds article-like JSON documents and times two stages of the content path: handing one
 * document to the template registry, and the whole start-up sync against a local server.
 * MakeDocument supplies the template documents for both. In the sync class, Setup fills the
 * server, syncs twice and checks that the second pass rewrote no file; the benchmarks then build
 * on those stored files and on the list of forms made from their write times. A sync advances only
 * while RunSync steps the host, until the shell hears that the starting state is reached.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Content;

/// <summary>A template that keeps a copy of what it is handed, as the content templates do.</summary>
public sealed class BenchTemplate : AF_UITemplateBase
{
    public Template[] Records = [];
    /// <summary>
    /// With the override flag set, the base class supplies the name. The sync benchmarks use this
    /// to give 28 instances of this one class different names.
    /// </summary>
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Bench";
    /// <summary>
    /// Copies the array but not the records in it, so the template keeps its own list of shared
    /// record objects.
    /// </summary>
    public override void SetRecords(Template[] records) => Records = (Template[])records.Clone();
    public override void ClearRecords() => Records = [];
    public override Template[] GetRecords() => Records;
}

/// <summary>Applying one 5 MB document of 2,000 records (parse + hand-over to the template).</summary>
[MemoryDiagnoser]
public class ApplyDocumentBenchmarks
{
    const string Type = "Tarnwick.Appframework.BenchTemplate";
    AFUITemplates registry = null!;
    string json = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        // No sinks are given, so that writing log lines does not weigh on the measured time.
        Log.SetSinks();
        var template = new SceneObject("Articles").AddComponent<BenchTemplate>();
        registry = new AFUITemplates { Templates = [template] };
        json = MakeDocument(Type, 2000, 5_000_000);
        Console.WriteLine($"// document: {Encoding.UTF8.GetByteCount(json):N0} bytes UTF-8, {json.Length:N0} chars");
        // Applying once here proves that the type name in the records reaches the template;
        // otherwise the benchmark could time a document that is read and then dropped.
        if (registry.UpdateTemplatesRecordsRuntime(json) != 2000) throw new InvalidOperationException("the document did not apply");
    }

    [Benchmark]
    public int Apply() => registry.UpdateTemplatesRecordsRuntime(json);

    /// <summary>
    /// Records shaped like articles (two text fields and an image field with per-language payloads),
    /// their bodies sized so that the document comes to about <paramref name="targetBytes"/> of UTF-8.
    /// </summary>
    internal static string MakeDocument(string type, int count, int targetBytes)
    {
        const int shortest = 16;
        // A first document with the shortest bodies shows how many bytes the fixed parts take.
        var probe = BuildDocument(type, count, shortest);
        // The missing bytes are shared out evenly over the records. If a probe of 2,000 records
        // came to 1,600,000 bytes against a target of 5,000,000, each body would get 16 +
        // 3,400,000 / 2,000 = 1,716 characters. Bodies are plain letters, one byte each in UTF-8.
        // The whole-number division leaves the result up to count - 1 bytes short, and a probe
        // already over the target is kept as it is.
        var body = shortest + Math.Max(0, targetBytes - Encoding.UTF8.GetByteCount(probe)) / count;
        return body == shortest ? probe : BuildDocument(type, count, body);
    }

    static string BuildDocument(string type, int count, int bodyLength)
    {
        var records = new AF_UITemplateBase.Template[count];
        for (var i = 0; i < count; i++)
        {
            var body = new string((char)('a' + i % 26), bodyLength);
            // Content is a string that itself holds JSON, so the quotes in the German text are
            // escaped here and once more when the records are serialized.
            var text = ContentJson.Serialize(new { Style = "Body", Text = new[] { body, "Ein \"Text\" auf Deutsch" } });
            // IDs start at 1 while i starts at 0, so the link's i + 2 names the record after this
            // one: record 0 has ID 1 and links to ID 2.
            records[i] = new AF_UITemplateBase.Template
            {
                ID = i + 1,
                Type = type,
                TemplateName = "Articles",
                PrefabName = "AF_UITemplate_Article",
                BaseType = "Tarnwick.Appframework.AF_UITemplateBase",
                EntryName = "record-" + i.ToString(CultureInfo.InvariantCulture),
                Settings = "{\"Linkable_Template_Names\":[\"Tarnwick.Appframework.AF_UITemplate_Article\"]}",
                Content = "{\"Link\":[{\"Template_Name\":\"" + type + "\",\"id\":" + (i + 2) + ",\"EntryName\":\"next\"}]}",
                RequiredFields =
                [
                    new AFGuidTypeBase.Field { Guid = "g-title", Type = "Tarnwick.Appframework.AF_Text", Settings = "{}", Content = "{\"Text\":[\"Title " + i + "\"]}" },
                    new AFGuidTypeBase.Field { Guid = "g-body", Type = "Tarnwick.Appframework.AF_Text", Settings = "{}", Content = text },
                    new AFGuidTypeBase.Field { Guid = "g-img", Type = "Tarnwick.Appframework.AF_RawImage", Settings = "{}", Content = "{\"URL\":[\"http://127.0.0.1/media/img" + i + ".png\"]}" },
                ],
            };
        }
        return ContentJson.Serialize(records);
    }
}

/// <summary>
/// The start-up sync of 30 documents (manifest, static pages, 28 template types; 2 MB of JSON in
/// all) against the content server on loopback: all up to date, next to the same 30 POSTs sent
/// with a bare HttpClient one after another, and with every document new.
/// </summary>
[MemoryDiagnoser]
public class StartupSyncBenchmarks
{
    const int TemplateTypes = 28;
    /// <summary>
    /// Divided among the template types, this gives each document a target of 71,428 bytes, spread
    /// over 20 records.
    /// </summary>
    const int TotalBytes = 2_000_000;
    ContentServerFixture server = null!;
    HeadlessHost host = null!;
    APIRuntimeManager runtime = null!;
    HttpClient client = null!;
    /// <summary>
    /// What the plain POST benchmarks send for each document: its name as the action and the write
    /// time of the stored copy.
    /// </summary>
    readonly List<(string action, string lastLocal)> forms = new();
    readonly Shell shell = new();

    sealed class Shell : IStartupShell
    {
        /// <summary>
        /// Counts finished syncs; RunSync watches it to know when the one it started is over.
        /// </summary>
        public int Done;
        public IUsageCheckIn? UsageReporter => null;
        public IPreDownloadCheck? PreDownloader => null;
        public void ShowNetworkStatus(bool status) { }
        public void GoStartingState() => Done++;
    }

    [GlobalSetup]
    public void Setup()
    {
        server = ContentServerFixture.StartEmpty();
        host = new HeadlessHost();
        Log.SetSinks();
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        APIWorkspace.Server = server.BaseUrl;
        APIWorkspace.PublicServer = server.BaseUrl;
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = ContentServerFixture.DefaultTenant };
        // Changed well before the device's copies are written, so every later answer is "unchanged".
        var changed = DateTime.Now.AddMinutes(-5);
        server.WriteDocument("manifest", "[{\"guidInfo\":{\"ObjGUID\":\"g1\"},\"settings\":\"{}\",\"content\":\"{}\"}]", changed: changed);
        server.WriteDocument("Tarnwick.Appframework.AF_UIStaticPage", "[{\"GUID\":\"p1\",\"EntryName\":\"about\",\"Settings\":\"{}\",\"Content\":\"{}\"}]", changed: changed);
        var templates = new List<AF_UITemplateBase>();
        long documentBytes = 0;
        for (var i = 0; i < TemplateTypes; i++)
        {
            var name = "Bench " + i.ToString(CultureInfo.InvariantCulture);
            // The names must differ, because the type name is the key of the document on the
            // server and the template name becomes the name of the stored file.
            var t = new SceneObject(name).AddComponent<BenchTemplate>(b => { b.OverrideTemplateName = true; b.OverrideTypeAndDisplayName = name; });
            templates.Add(t);
            var document = ApplyDocumentBenchmarks.MakeDocument(t.TemplateType(), 20, TotalBytes / TemplateTypes);
            documentBytes += Encoding.UTF8.GetByteCount(document);
            server.WriteDocument(t.TemplateType(), document, changed: changed);
        }
        APIWorkspace.UITemplates = new AFUITemplates { Templates = [.. templates] };
        // The shell is checked in before the first sync, since RunSync waits for the call to its
        // GoStartingState.
        APIRuntimeManager.CheckIn(shell);
        runtime = APIRuntimeManager.Instance;
        RunSync(); // the first run stores every document; from then on all are up to date
        var stored = Directory.GetFiles(Path.Combine(DataPaths.PersistentDataPath, "json"));
        // One file for each template type, plus the manifest and the static pages: 30.
        if (stored.Length != TemplateTypes + 2) throw new InvalidOperationException($"expected {TemplateTypes + 2} stored documents, found {stored.Length}");
        // The array fixes the times now. Left as a lazy query, they would be read only after the
        // second sync and would match whatever it had done.
        var times = stored.Select(File.GetLastWriteTimeUtc).ToArray();
        RunSync();
        if (!times.SequenceEqual(stored.Select(File.GetLastWriteTimeUtc))) throw new InvalidOperationException("a document was fetched again; they should all be up to date");
        Console.WriteLine($"// documents: {documentBytes:N0} bytes of template JSON (UTF-8, as sent), {stored.Sum(f => new FileInfo(f).Length):N0} bytes stored (UTF-16)");

        // Local time to the whole second, without a zone. The server's documents are dated five
        // minutes back, so the dropped fraction cannot make a stored copy look older than its
        // source.
        var stamp = (string name) => File.GetLastWriteTime(Path.Combine(DataPaths.PersistentDataPath, "json", name)).ToString("s", CultureInfo.InvariantCulture);
        forms.Add(("manifest", stamp("manifest.json")));
        forms.Add(("Tarnwick.Appframework.AF_UIStaticPage", stamp("staticpages.json")));
        // Stored files carry the template name without its spaces: "Bench 3" is kept in
        // Bench3.json.
        foreach (var t in templates) forms.Add((t.TemplateType(), stamp(t.TemplateName().Replace(" ", "") + ".json")));
        client = new HttpClient(new SocketsHttpHandler());
    }

    void RunSync()
    {
        // The count keeps growing from run to run, so the end of this sync is seen as a change
        // from the value before it. The loop has no time limit and relies on each sync, offline
        // ones too, reaching GoStartingState.
        var before = shell.Done;
        runtime.StartRoutine(runtime.LoadAndCheckUpdates());
        while (shell.Done == before) host.Step();
    }

    [Benchmark]
    public void SyncAllUpToDate() => RunSync();

    /// <summary>Nothing on the device: every document is fetched, applied and stored.</summary>
    [IterationSetup(Target = nameof(SyncAllNew))]
    public void ForgetStoredDocuments()
    {
        // With an iteration setup BenchmarkDotNet by default calls the benchmark once per
        // iteration, which SyncAllNew needs: a second call would find the documents already
        // stored.
        foreach (var file in Directory.GetFiles(Path.Combine(DataPaths.PersistentDataPath, "json"))) File.Delete(file);
    }

    [Benchmark]
    public void SyncAllNew()
    {
        RunSync();
        // This check is inside the measured time, but it is one directory listing beside 30
        // fetched documents.
        if (Directory.GetFiles(Path.Combine(DataPaths.PersistentDataPath, "json")).Length != TemplateTypes + 2) throw new InvalidOperationException("not every document was stored");
    }

    [Benchmark]
    public void SyncOffline()
    {
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        RunSync();
        // Put back so that the next sync in this process finds the network again.
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    [Benchmark]
    public void ProbeOnly()
    {
        runtime.StartRoutine(runtime.CheckNetworkAvailable());
        var r = runtime.StartRoutine(runtime.CheckNetworkAvailable());
        while (!r.IsDone) host.Step();
    }

    [Benchmark]
    public void Frames1000()
    {
        // Starts no routine of its own, so a thousandth of the result is the cost of one host
        // step, useful for judging the benchmarks that wait by stepping.
        for (var i = 0; i < 1000; i++) host.Step();
    }

    [Benchmark]
    public void WebRequestPostsSpin()
    {
        var url = server.ApiUrl() + "update";
        foreach (var (action, lastLocal) in forms)
        {
            using var r = WebRequest.Post(url, [new("LastLocal", lastLocal), new("Action", action)]);
            r.Send();
            // Spins without stepping the host, so the end of a request is noticed at once;
            // WebRequestPostsFrames sends the same forms but looks only once per step, and the gap
            // between the two is the price of waiting in frames.
            while (!r.isDone) { }
        }
    }

    [Benchmark]
    public void WebRequestPostsFrames()
    {
        var url = server.ApiUrl() + "update";
        foreach (var (action, lastLocal) in forms)
        {
            using var r = WebRequest.Post(url, [new("LastLocal", lastLocal), new("Action", action)]);
            r.Send();
            while (!r.isDone) host.Step();
        }
    }

    [Benchmark(Baseline = true)]
    public async Task BareHttpClientPosts()
    {
        var url = server.ApiUrl() + "update";
        foreach (var (action, lastLocal) in forms)
        {
            using var body = new FormUrlEncodedContent([new("LastLocal", lastLocal), new("Action", action)]);
            using var answer = await client.PostAsync(url, body);
            var text = await answer.Content.ReadAsStringAsync();
            // An empty answer means unchanged. Any text would mean that the server had sent a
            // document, and the baseline would no longer do the same work as the up-to-date sync.
            if (text.Length != 0) throw new InvalidOperationException("expected an empty answer for " + action);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        // Replaces the platform whose network answer Setup had changed, so that setting does not
        // outlive the benchmark.
        AppPlatform.Use(new AppPlatform());
        host.Dispose();
        server.Dispose();
    }
}
