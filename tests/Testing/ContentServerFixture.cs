using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Tarnwick.ContentServer;

namespace Tarnwick.Testing;

/// <summary>One request as the server received it.</summary>
public sealed record RecordedRequest(
    int Number,
    string Method,
    string Path,
    string? ApiAction,
    IReadOnlyDictionary<string, string> Form,
    IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>The document asked for by an update request (its "Action" form field).</summary>
    public string? Document => Form.GetValueOrDefault("Action");
}

/// <summary>
/// The real content server on 127.0.0.1 over a temporary copy of a content folder, with a request
/// log and switchable faults. Faults apply to the requests that match their filter (all when
/// none is given) until <see cref="ClearFaults"/>; <see cref="FailRequest"/> fires once.
/// </summary>
public sealed class ContentServerFixture : IDisposable, IAsyncDisposable
{
    public const string DefaultTenant = "tarnwick";
    public const string NonJsonBody = "<html><body><h1>Wi-Fi login</h1></body></html>";

    readonly TempFolder folder = new();
    readonly ConcurrentQueue<RecordedRequest> requests = new();
    readonly List<Fault> faults = [];
    readonly object gate = new();
    CancellationTokenSource releaseHung = new();
    ContentServerHost? host;
    int requestCount;

    static ContentServerFixture()
    {
        // A test run holds many servers in one process, and some tests block a thread while they wait;
        // a pool that starts wider keeps one test's waiting from starving another test's server.
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));
    }

    ContentServerFixture(string? source, TestStorage storage = TestStorage.Sqlite)
    {
        Storage = storage;
        if (storage == TestStorage.Postgres) DatabaseUrl = PostgresCluster.Shared.NewDatabase();
        ContentFolder = folder.Combine("content");
        DataFolder = folder.Combine("data");
        if (source is null) Directory.CreateDirectory(ContentFolder);
        else CopyFolder(source, ContentFolder);
    }

    /// <summary>Starts a server over a copy of <paramref name="contentSource"/> (the demo content by default).</summary>
    public static ContentServerFixture Start(string? contentSource = null, Action<ContentServerOptions>? configure = null) =>
        StartAsync(contentSource, configure).GetAwaiter().GetResult();

    public static async Task<ContentServerFixture> StartAsync(string? contentSource = null, Action<ContentServerOptions>? configure = null,
        TestStorage storage = TestStorage.Sqlite)
    {
        var fixture = new ContentServerFixture(contentSource ?? DemoContentFolder, storage);
        await fixture.StartServerAsync(configure);
        return fixture;
    }

    /// <summary>Starts a server over an empty tenant (published, draft and media folders) for a test to fill.</summary>
    public static ContentServerFixture StartEmpty(string tenant = DefaultTenant, Action<ContentServerOptions>? configure = null)
    {
        var fixture = new ContentServerFixture(null);
        foreach (var sub in new[] { Tarnwick.ContentServer.ContentFolder.PublishedFolder, Tarnwick.ContentServer.ContentFolder.DraftFolder, Tarnwick.ContentServer.ContentFolder.MediaFolder })
            Directory.CreateDirectory(Path.Combine(fixture.ContentFolder, tenant, sub));
        fixture.StartServerAsync(configure).GetAwaiter().GetResult();
        return fixture;
    }

    /// <summary>The repository's content/demo folder.</summary>
    public static string DemoContentFolder
    {
        get
        {
            var demo = Path.Combine(Repository.RequireRoot(), "content", "demo");
            return Directory.Exists(demo) ? demo : throw new DirectoryNotFoundException("content/demo not found in " + Repository.Root);
        }
    }

    async Task StartServerAsync(Action<ContentServerOptions>? configure)
    {
        var options = new ContentServerOptions { ContentFolder = ContentFolder, DataFolder = DataFolder, Port = 0, Database = DatabaseUrl };
        options.Interceptors.Add(InterceptAsync);
        configure?.Invoke(options);
        host = await ContentServerHost.StartAsync(options);
    }

    /// <summary>"http://127.0.0.1:port/"</summary>
    public string BaseUrl => host?.BaseUrl ?? throw new ObjectDisposedException(nameof(ContentServerFixture));

    /// <summary>The temporary copy the server reads; edit it freely.</summary>
    public string ContentFolder { get; }

    public string DataFolder { get; }

    public TestStorage Storage { get; }

    /// <summary>The PostgreSQL database of this server; null with SQLite.</summary>
    public string? DatabaseUrl { get; }

    /// <summary>The options that point a staff command at this server's data.</summary>
    public string[] DatabaseArgs => DatabaseUrl is null ? ["--data", DataFolder] : ["--db", DatabaseUrl];

    public ContentServerHost Host => host ?? throw new ObjectDisposedException(nameof(ContentServerFixture));

    /// <summary>Rows of a query on the server's own database, read the way a staff tool would.</summary>
    public List<object?[]> Query(string sql)
    {
        using var connection = DatabaseUrl is null
            ? (System.Data.Common.DbConnection)new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataFolder, Tarnwick.ContentServer.ServerDatabase.FileName)};Pooling=False")
            : new Npgsql.NpgsqlConnection(Tarnwick.ContentServer.PostgresDatabase.ConnectionSettings(DatabaseUrl).ConnectionString + ";Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public string ApiUrl(string tenant = DefaultTenant) => BaseUrl + tenant + "/api/";

    public string MediaUrl(string relative, string tenant = DefaultTenant) => BaseUrl + tenant + "/media/" + relative;

    // ---- content helpers ----

    public string DocumentPath(string document, bool draft = false, string tenant = DefaultTenant) =>
        Path.Combine(ContentFolder, tenant, draft ? Tarnwick.ContentServer.ContentFolder.DraftFolder : Tarnwick.ContentServer.ContentFolder.PublishedFolder, document + ".json");

    public string MediaPath(string relative, string tenant = DefaultTenant) =>
        Path.Combine([ContentFolder, tenant, Tarnwick.ContentServer.ContentFolder.MediaFolder, .. relative.Split('/')]);

    public string ReadDocument(string document, bool draft = false, string tenant = DefaultTenant) =>
        File.ReadAllText(DocumentPath(document, draft, tenant));

    /// <summary>Writes a document whole; <paramref name="changed"/> sets its modification time.</summary>
    public void WriteDocument(string document, string json, bool draft = false, DateTime? changed = null, string tenant = DefaultTenant)
    {
        var path = DocumentPath(document, draft, tenant);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        if (changed is { } when) TouchPath(path, when);
    }

    public void EditDocument(string document, Func<string, string> edit, bool draft = false, DateTime? changed = null, string tenant = DefaultTenant) =>
        WriteDocument(document, edit(ReadDocument(document, draft, tenant)), draft, changed, tenant);

    /// <summary>
    /// Sets a document's modification time. The server also remembers content it has served:
    /// new content it has already seen counts as changed from the moment it saw it.
    /// </summary>
    public void TouchDocument(string document, DateTime changed, bool draft = false, string tenant = DefaultTenant) =>
        TouchPath(DocumentPath(document, draft, tenant), changed);

    public void DeleteDocument(string document, bool draft = false, string tenant = DefaultTenant) =>
        File.Delete(DocumentPath(document, draft, tenant));

    /// <summary>Local and unspecified times are this machine's local time.</summary>
    static void TouchPath(string path, DateTime when) => File.SetLastWriteTimeUtc(path, when.ToUniversalTime());

    // ---- request log ----

    public IReadOnlyList<RecordedRequest> Requests => [.. requests];

    public IReadOnlyList<RecordedRequest> UpdateRequests => [.. requests.Where(r => r.ApiAction is "update" or "updatedraft")];

    public void ClearRequests() => requests.Clear();

    // ---- faults ----

    /// <summary>The <paramref name="n"/>-th matching request from now (1 = the next) answers 500, once.</summary>
    public void FailRequest(int n, Func<RecordedRequest, bool>? where = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        Add(new Fault(FaultKind.Fail, where) { Remaining = n });
    }

    /// <summary>Closes the connection without an answer.</summary>
    public void DropConnections(Func<RecordedRequest, bool>? where = null) => Add(new Fault(FaultKind.Drop, where));

    /// <summary>Holds each request this long before handling it.</summary>
    public void Delay(TimeSpan delay, Func<RecordedRequest, bool>? where = null) => Add(new Fault(FaultKind.Delay, where) { Delay = delay });

    /// <summary>Announces the whole body's length, sends half of it, then closes the connection.</summary>
    public void TruncateBodies(Func<RecordedRequest, bool>? where = null) => Add(new Fault(FaultKind.Truncate, where));

    /// <summary>Answers 200 with an HTML page, as a captive portal does.</summary>
    public void AnswerNonJson(Func<RecordedRequest, bool>? where = null) => Add(new Fault(FaultKind.NonJson, where));

    /// <summary>Never answers, until the client gives up, <see cref="ClearFaults"/> or dispose.</summary>
    public void Hang(Func<RecordedRequest, bool>? where = null) => Add(new Fault(FaultKind.Hang, where));

    /// <summary>Removes every fault and releases hung requests (they then close without an answer).</summary>
    public void ClearFaults()
    {
        CancellationTokenSource released;
        lock (gate)
        {
            faults.Clear();
            released = releaseHung;
            releaseHung = new CancellationTokenSource();
        }
        released.Cancel();
        released.Dispose();
    }

    void Add(Fault fault)
    {
        lock (gate) faults.Add(fault);
    }

    enum FaultKind { Fail, Drop, Delay, Truncate, NonJson, Hang }

    sealed class Fault(FaultKind kind, Func<RecordedRequest, bool>? where)
    {
        public FaultKind Kind { get; } = kind;
        public Func<RecordedRequest, bool>? Where { get; } = where;
        public int Remaining { get; set; }
        public TimeSpan Delay { get; init; }
    }

    async Task InterceptAsync(HttpContext context, RequestDelegate next)
    {
        var request = await RecordAsync(context);
        List<Fault> active;
        CancellationToken released;
        lock (gate)
        {
            active = [];
            foreach (var fault in faults.ToList())
            {
                if (fault.Where is not null && !fault.Where(request)) continue;
                if (fault.Kind == FaultKind.Fail)
                {
                    if (--fault.Remaining > 0) continue;
                    faults.Remove(fault);
                }
                active.Add(fault);
            }
            released = releaseHung.Token;
        }

        foreach (var delay in active.Where(f => f.Kind == FaultKind.Delay))
            await Task.Delay(delay.Delay, context.RequestAborted);
        if (active.Any(f => f.Kind == FaultKind.Hang))
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, released);
            try { await Task.Delay(Timeout.Infinite, either.Token); }
            catch (OperationCanceledException) { }
            context.Abort();
            return;
        }
        if (active.Any(f => f.Kind == FaultKind.Drop))
        {
            context.Abort();
            return;
        }
        if (active.Any(f => f.Kind == FaultKind.Fail))
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync($"Request {request.Number} failed on purpose.");
            return;
        }
        if (active.Any(f => f.Kind == FaultKind.NonJson))
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.WriteAsync(NonJsonBody);
            return;
        }
        if (active.Any(f => f.Kind == FaultKind.Truncate))
        {
            await TruncatedAsync(context, next);
            return;
        }
        await next(context);
    }

    static async Task TruncatedAsync(HttpContext context, RequestDelegate next)
    {
        var real = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try { await next(context); }
        finally { context.Response.Body = real; }
        var bytes = buffer.ToArray();
        context.Response.ContentLength = bytes.Length;
        await real.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), context.RequestAborted);
        await real.FlushAsync(context.RequestAborted);
        context.Abort();
    }

    async Task<RecordedRequest> RecordAsync(HttpContext context)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        if (context.Request.HasFormContentType)
        {
            try
            {
                foreach (var (key, value) in await context.Request.ReadFormAsync(context.RequestAborted))
                    form[key] = value.ToString();
            }
            // The server answers what it cannot read; the log keeps the request without its form.
            catch (Exception e) when (e is InvalidDataException or NotSupportedException or BadHttpRequestException) { }
        }
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var path = context.Request.Path.Value ?? "";
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var apiAction = segments.Length == 3 && segments[1] == "api" ? segments[2] : null;
        var recorded = new RecordedRequest(Interlocked.Increment(ref requestCount), context.Request.Method, path, apiAction, form, headers);
        requests.Enqueue(recorded);
        return recorded;
    }

    static void CopyFolder(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir)));
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
    }

    public async ValueTask DisposeAsync()
    {
        ClearFaults();
        if (host is not null) await host.DisposeAsync();
        host = null;
        if (DatabaseUrl is not null) PostgresCluster.Shared.DropDatabase(DatabaseUrl);
        folder.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
