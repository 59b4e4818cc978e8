/*
 * Runs two content servers on one PostgreSQL database and checks that what one has stored the
 * other honours: device IDs, report keys and rate limits. InitializeAsync makes the database,
 * Server starts hosts on it and remembers them for DisposeAsync, CheckIn posts a device's report
 * over HTTP, and Count looks into the tables behind the servers' backs. xUnit builds a new
 * instance for each test case, so database, folder and hosts belong to one case, while the HTTP
 * client is shared by them all. The kill test starts separate processes instead of hosts, and the
 * health test brings its own server.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Npgsql;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

/// <summary>Several servers on one PostgreSQL database, directly and behind nginx.</summary>
public sealed class ScaleOutTests : IAsyncLifetime
{
    const string Placeholder = MetricsService.PlaceholderDeviceId;
    /// <summary>
    /// The raised connection limit lets bursts reach a server in parallel: of 100 check-ins sent to
    /// one server at once, up to 64 are on the wire together.
    /// </summary>
    static readonly HttpClient Client = new(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
    readonly TempFolder folder = new();
    readonly List<ContentServerHost> hosts = [];
    /// <summary>
    /// Stays empty where PostgreSQL is missing, which tells DisposeAsync that there is nothing to
    /// drop.
    /// </summary>
    string database = "";

    public Task InitializeAsync()
    {
        // The health test runs in this class even without PostgreSQL, so setup has to succeed
        // without making a database.
        if (PostgresCluster.MissingReason is null) database = PostgresCluster.Shared.NewDatabase();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Servers stop before their database goes, because PostgreSQL refuses a plain drop while
        // sessions are still open on it.
        foreach (var host in hosts) await host.DisposeAsync();
        if (database.Length > 0) PostgresCluster.Shared.DropDatabase(database);
        folder.Dispose();
    }

    async Task<ContentServerHost> Server(Action<ContentServerOptions>? configure = null, string? content = null)
    {
        // Port 0 lets the system pick a free port, so several servers can run side by side;
        // callers read the real one from BaseUrl. The configure callback runs after these values
        // are set and can therefore override them.
        var options = new ContentServerOptions
        {
            ContentFolder = content ?? ContentServerFixture.DemoContentFolder,
            DataFolder = folder.Combine("no-sqlite-here"),
            Port = 0,
            Database = database,
        };
        configure?.Invoke(options);
        var host = await ContentServerHost.StartAsync(options);
        hosts.Add(host);
        return host;
    }

    /// <summary>
    /// Posts one report the way a device does. The placeholder as device asks for registration, and
    /// the body of the answer is then the new ID; a known device gets "ok". A null rid or
    /// forwardedFor leaves that field or header out altogether.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Body)> CheckIn(string baseUrl, string device, string? rid = null, string? forwardedFor = null)
    {
        var form = new List<KeyValuePair<string, string>> { new("id", "tarnwick"), new("ver", "2.1"), new("dur", "0.1") };
        if (rid is not null) form.Add(new("rid", rid));
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "tarnwick/api/checkupdate") { Content = new FormUrlEncodedContent(form) };
        request.Headers.Add("UNQID", device);
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    long Count(string sql)
    {
        // Without pooling the session ends when the connection is disposed, so no idle one lingers
        // to hinder dropping the database.
        using var connection = new NpgsqlConnection(PostgresDatabase.ConnectionSettings(database).ConnectionString + ";Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    [PostgresFact]
    public async Task Two_servers_issue_distinct_IDs_to_devices_checking_in_at_once_and_trust_each_others()
    {
        // All 200 registrations come from this one machine, so the limit must lie above 200 or
        // some would be refused.
        var a = await Server(o => o.NewDeviceLimit = 1000);
        var b = await Server(o => o.NewDeviceLimit = 1000);
        // Even numbers go to one server and odd ones to the other, 100 each, without waiting for
        // one another.
        var ids = await Task.WhenAll(Enumerable.Range(0, 200).Select(async i => (await CheckIn((i % 2 == 0 ? a : b).BaseUrl, Placeholder)).Body));

        // The status is not looked at here, so this pattern is what catches an answer that is no
        // ID.
        Assert.All(ids, id => Assert.Matches("^[A-Za-z0-9_-]{22}$", id));
        Assert.Equal(200, ids.Distinct().Count());
        Assert.Equal(200L, Count("SELECT COUNT(*) FROM devices"));
        // Each device is known to the server that did not register it.
        var again = await Task.WhenAll(ids.Select((id, i) => CheckIn((i % 2 == 0 ? b : a).BaseUrl, id)));
        Assert.All(again, r => Assert.Equal("ok", r.Body));
        // The count is unchanged after the second round, so no known device was registered again.
        Assert.Equal(200L, Count("SELECT COUNT(*) FROM devices"));
    }

    [PostgresFact]
    public async Task A_report_resent_to_the_other_server_is_stored_once()
    {
        var a = await Server();
        var b = await Server();

        // The first server stored the registration but its answer was lost; the device tries the other.
        var first = Guid.NewGuid().ToString("N");
        // Both check-ins carry the placeholder, so the report key alone lets the second server
        // find the ID that the first one issued.
        var id = (await CheckIn(a.BaseUrl, Placeholder, first)).Body;
        Assert.Equal(id, (await CheckIn(b.BaseUrl, Placeholder, first)).Body);

        // The same report reaching both at the same moment, as a registration and as a known device's report.
        var both = Guid.NewGuid().ToString("N");
        // Either server may win the race and issue the ID, so the test can ask only that both
        // answers agree.
        var answers = await Task.WhenAll(CheckIn(a.BaseUrl, Placeholder, both), CheckIn(b.BaseUrl, Placeholder, both));
        Assert.Equal(answers[0].Body, answers[1].Body);
        var known = Guid.NewGuid().ToString("N");
        answers = await Task.WhenAll(CheckIn(a.BaseUrl, id, known), CheckIn(b.BaseUrl, id, known));
        Assert.All(answers, r => Assert.Equal("ok", r.Body));

        // Six check-ins used three report keys, hence three reports. Two of those keys registered
        // a device and the third came from the device already known, hence two devices.
        Assert.Equal(3L, Count("SELECT COUNT(*) FROM usage_reports"));
        Assert.Equal(2L, Count("SELECT COUNT(*) FROM devices"));
    }

    [PostgresFact]
    public async Task The_new_device_limit_holds_across_servers_behind_nginx_whatever_the_client_claims_to_be()
    {
        // The proxy connects from this machine, so each server must trust that address to see the
        // client that nginx names. Were the limit counted per server, the two together could admit
        // up to eight devices, and all seven below might pass.
        var a = await Server(o => { o.NewDeviceLimit = 4; o.TrustedProxies.Add("127.0.0.1"); });
        var b = await Server(o => { o.NewDeviceLimit = 4; o.TrustedProxies.Add("127.0.0.1"); });
        using var nginx = NginxProxy.Start([new Uri(a.BaseUrl).Port, new Uri(b.BaseUrl).Port]);

        var statuses = new List<HttpStatusCode>();
        // One check-in at a time keeps the order of answers certain: four accepted, then three
        // refused. Each claims another client address, so believing the claims would give every
        // one a fresh allowance.
        for (var i = 0; i < 7; i++) statuses.Add((await CheckIn(nginx.BaseUrl, Placeholder, forwardedFor: $"198.51.100.{i}")).Status);

        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], statuses);
        Assert.Equal(4L, Count("SELECT COUNT(*) FROM devices"));
        // A row here would mean that a claimed address had been counted as a client.
        Assert.Equal(0L, Count("SELECT COUNT(*) FROM rate_limits WHERE bucket LIKE 'client:198.51.100.%'"));
    }

    [PostgresFact]
    public async Task A_forwarded_address_counts_only_from_a_trusted_proxy()
    {
        // The proxy trusted here is not where the test connects from, so the three forwarded
        // addresses are ignored and all count as one client: with a limit of 2, the third is
        // refused.
        var untrusting = await Server(o => { o.NewDeviceLimit = 2; o.TrustedProxies.Add("192.0.2.1"); });
        var trusting = await Server(o => { o.NewDeviceLimit = 2; o.TrustedProxies.Add("127.0.0.0/8"); });

        var spoofed = new List<HttpStatusCode>();
        // These also use up the allowance of the test's own address in the shared database. That
        // is why the trusting server, asked below without a forwarded address, refuses at its very
        // first check-in.
        for (var i = 0; i < 3; i++) spoofed.Add((await CheckIn(untrusting.BaseUrl, Placeholder, forwardedFor: $"203.0.113.{i}")).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], spoofed);

        // From a proxy it trusts, the server counts the client the proxy names, not the proxy.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CheckIn(trusting.BaseUrl, Placeholder)).Status);
        Assert.Equal(HttpStatusCode.OK, (await CheckIn(trusting.BaseUrl, Placeholder, forwardedFor: "203.0.113.50")).Status);
        Assert.Equal(1L, Count("SELECT COUNT(*) FROM rate_limits WHERE bucket = 'client:203.0.113.50'"));
    }

    /// <summary>
    /// Twenty devices send reports in turn to two servers while another task kills the first. Each
    /// report is retried at the survivor if it got no good answer, and at the end the table must
    /// hold exactly the reports that were answered.
    /// </summary>
    [PostgresFact]
    public async Task Killing_a_server_during_a_load_run_loses_no_report_that_was_answered()
    {
        // The servers are processes of their own, so one can be killed abruptly without taking the
        // test along. The high limits keep the load from being throttled, which would look like a
        // failed report.
        string[] options = ["--db", database, "--new-device-limit", "100000", "--checkin-limit", "100000"];
        using var a = ServerProcess.Start(ContentServerFixture.DemoContentFolder, options);
        using var b = ServerProcess.Start(ContentServerFixture.DemoContentFolder, options);
        var devices = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i => (await CheckIn(b.BaseUrl, Placeholder)).Body));

        var answered = new ConcurrentBag<string>();
        var answeredByA = 0;
        // Until the killer sets a real time the devices keep sending without end.
        var stopAt = long.MaxValue;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Killed in the middle of the run, once it has answered some reports, however slow the machine is today.
        var killer = Task.Run(async () =>
        {
            while (Volatile.Read(ref answeredByA) < 20 && clock.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(20);
            // Reached after twenty answers from this server, or after 20 seconds so that a server
            // that does not answer cannot hang the test.
            a.Kill();
            // One more second of load makes the devices run into the dead server and fall back.
            // Both sides of the comparison are TimeSpan ticks, not raw stopwatch ticks.
            Volatile.Write(ref stopAt, (clock.Elapsed + TimeSpan.FromSeconds(1)).Ticks);
        });
        await Task.WhenAll(devices.Select((device, d) => Task.Run(async () =>
        {
            for (var n = 0; clock.Elapsed.Ticks < Volatile.Read(ref stopAt); n++)
            {
                // Device number and round, such as 3-7, make the key unique in the run. The retry
                // below sends the same key, which lets a report stored just before the kill be
                // recognised.
                var rid = $"{d}-{n}";
                var first = n % 2 == 0 ? a.BaseUrl : b.BaseUrl;
                try
                {
                    var (status, body) = await CheckIn(first, device, rid);
                    // Any other answer falls through to the retry, just as a broken connection
                    // does.
                    if (status == HttpStatusCode.OK && body == "ok")
                    {
                        answered.Add(rid);
                        if (first == a.BaseUrl) Interlocked.Increment(ref answeredByA);
                        continue;
                    }
                }
                catch (HttpRequestException) { }
                // No answer: the app sends the same report again later, here to the server still running.
                var (again, text) = await CheckIn(b.BaseUrl, device, rid);
                // The killed server may or may not have stored the report already; the survivor
                // has to answer "ok" in both cases.
                Assert.Equal((HttpStatusCode.OK, "ok"), (again, text));
                answered.Add(rid);
            }
        })));
        await killer;

        // Guards against a hollow pass, where the wait timed out and nothing had been answered
        // before the kill.
        Assert.True(answeredByA > 0, "the first server answered before it was killed");
        Assert.Equal(answered.Count, answered.Distinct().Count());
        // Distinct keys fall short of the answers if a report was lost, and plain rows exceed them
        // if one was stored twice. The registered = 0 condition leaves out the registrations,
        // whose answers were not put in the bag.
        Assert.Equal((long)answered.Count, Count("SELECT COUNT(DISTINCT report_key) FROM usage_reports WHERE registered = 0"));
        Assert.Equal((long)answered.Count, Count("SELECT COUNT(*) FROM usage_reports WHERE registered = 0"));
    }

    [PostgresFact]
    public async Task Media_tags_and_dates_are_the_same_on_every_server_whatever_the_file_times()
    {
        var one = folder.Combine("one");
        var two = folder.Combine("two");
        // Both servers get the same bytes under different roots, with subfolders created first
        // because File.Copy does not make them.
        foreach (var copy in new[] { one, two })
        {
            foreach (var file in Directory.EnumerateFiles(ContentServerFixture.DemoContentFolder, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(ContentServerFixture.DemoContentFolder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        var media = Path.Combine("tarnwick", "media", "images", "weir.png");
        // The times lie over a year apart, so a tag or date taken from the file time would differ
        // between the servers.
        File.SetLastWriteTimeUtc(Path.Combine(one, media), new DateTime(2024, 3, 1, 10, 0, 0, DateTimeKind.Utc));
        File.SetLastWriteTimeUtc(Path.Combine(two, media), new DateTime(2025, 9, 9, 9, 9, 9, DateTimeKind.Utc));
        var a = await Server(content: one);
        var b = await Server(content: two);

        using var fromA = await Client.GetAsync(a.BaseUrl + "tarnwick/media/images/weir.png");
        using var fromB = await Client.GetAsync(b.BaseUrl + "tarnwick/media/images/weir.png");
        Assert.Equal(fromA.Headers.ETag, fromB.Headers.ETag);
        Assert.Equal(fromA.Content.Headers.LastModified, fromB.Content.Headers.LastModified);

        using var conditional = new HttpRequestMessage(HttpMethod.Get, b.BaseUrl + "tarnwick/media/images/weir.png");
        // A client that cached the file from one server must be able to revalidate it at the
        // other.
        conditional.Headers.IfNoneMatch.Add(fromA.Headers.ETag!);
        using var notModified = await Client.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task The_health_address_answers_ok_with_the_storage_kind(TestStorage storage)
    {
        // This server comes from the fixture with the storage under test, so the case also runs
        // where only SQLite is available.
        await using var server = await ContentServerFixture.StartAsync(storage: storage);
        using var response = await Client.GetAsync(server.BaseUrl + "health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal($"ok {server.Host.Database.Kind}\n", await response.Content.ReadAsStringAsync());
    }
}
