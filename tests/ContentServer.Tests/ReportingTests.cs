/*
 * Sends device reports and mailing-list forms to a running server, then checks both the answers
 * and the rows they leave in the database. Report fills in a valid form and passes it to Post,
 * which reaches the server through a property that starts one on first use. Tests that run on each
 * storage call Use first, which replaces that server; the others get SQLite. The staff report is
 * tested by running the report command on the same database, and a few theories call the duration
 * and version parsing directly.
 */
using System.Globalization;
using System.Net;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

/// <summary>Usage reports and the mailing list against the real server on loopback.</summary>
public sealed class ReportingTests : IDisposable
{
    /// <summary>
    /// Sent by a device that has no ID yet; the server answers such a report with a new ID instead
    /// of "ok".
    /// </summary>
    const string Placeholder = MetricsService.PlaceholderDeviceId;
    static readonly HttpClient Client = new();
    ContentServerFixture? current;

    /// <summary>
    /// Started on first use, so a test that calls Use first doesn't start a SQLite server for
    /// nothing.
    /// </summary>
    ContentServerFixture server => current ??= Start(TestStorage.Sqlite);

    /// <summary>
    /// Blocks on the asynchronous start because the property and Use are synchronous. The minimum
    /// version 2.0 decides between "ok" and "update", and Report's default of 2.1 lies above it.
    /// The high subscribe limit keeps the limiter out of tests that aren't about it.
    /// </summary>
    static ContentServerFixture Start(TestStorage storage) => ContentServerFixture.StartAsync(configure: o =>
    {
        o.MinimumAppVersion = "2.0";
        o.SubscribeLimit = 1000;
    }, storage: storage).GetAwaiter().GetResult();

    /// <summary>Runs the test against a server on this storage.</summary>
    void Use(TestStorage storage)
    {
        // Stops any earlier server first, because Dispose only knows the current one.
        current?.Dispose();
        current = Start(storage);
    }

    public void Dispose() => current?.Dispose();

    async Task<(HttpStatusCode Status, string Body)> Post(string action, string? device, params (string Key, string Value)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.ApiUrl() + action)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        // Set on the request and not on the client, which is shared by all tests and would carry
        // one device's ID into the next call. Null leaves the header out.
        if (device is not null) request.Headers.Add("UNQID", device);
        using var response = await Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The defaults make a report that is accepted, so a test names only what it is about. Numbers
    /// are passed as text so that malformed ones can be sent too.
    /// </summary>
    Task<(HttpStatusCode Status, string Body)> Report(string device, string ver = "2.1", string? rid = null, string? vst = null, string dur = "0.25", string? geo = null)
    {
        // The tenant goes into the form as well as the address, and the server refuses a report in
        // which the two differ. Optional fields are left out when null, not sent empty.
        var form = new List<(string, string)> { ("id", ContentServerFixture.DefaultTenant), ("ver", ver), ("dur", dur), ("dev", "Linux") };
        if (geo is not null) form.Add(("geo", geo));
        if (vst is not null) form.Add(("vst", vst));
        if (rid is not null) form.Add(("rid", rid));
        return Post("checkupdate", device, [.. form]);
    }

    /// <summary>
    /// The assertions rely on integer columns arriving as long on each storage, hence the L on
    /// expected values.
    /// </summary>
    List<object?[]> Query(string sql) => server.Query(sql);

    /// <summary>
    /// Letters, digits, hyphen and underscore only, 22 of them, which is the length of 16 bytes in
    /// unpadded URL-safe base64.
    /// </summary>
    static void AssertIssuedId(string id) => Assert.Matches("^[A-Za-z0-9_-]{22}$", id);

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_new_device_gets_an_ID_then_ok_and_every_report_is_recorded_under_it(TestStorage storage)
    {
        Use(storage);
        // One entry in ticks and one in locticks make up the count of 2. The stored row below is
        // 7, 2, 1: record, visits, and the single entry of ticks as the visit on location.
        var (status, id) = await Report(Placeholder, vst: """[{"id":7,"loc":true,"count":2,"ticks":[638000000000000000],"locticks":[638000000000000001]}]""");
        Assert.Equal(HttpStatusCode.OK, status);
        AssertIssuedId(id);

        Assert.Equal("ok", (await Report(id)).Body);

        var reports = Query("SELECT device_id, app_version, duration_hours, platform, registered FROM usage_reports ORDER BY id");
        Assert.Equal(2, reports.Count);
        // The first report was sent with the placeholder, yet it too must be stored under the ID
        // it was answered with.
        Assert.All(reports, r => Assert.Equal(id, r[0]));
        // Only the report that led to a new ID is marked as a registration.
        Assert.Equal([1L, 0L], reports.Select(r => r[4]));
        Assert.Equal(0.25, (double)reports[0][2]!);
        Assert.Equal(id, Query("SELECT id FROM devices").Single()[0]);
        var visit = Query("SELECT record_id, visits, on_location_visits FROM report_visits").Single();
        Assert.Equal([7L, 2L, 1L], visit);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task An_ID_the_server_never_issued_gets_its_own_new_ID_and_borrows_nothing(TestStorage storage)
    {
        Use(storage);
        var first = (await Report(Placeholder)).Body;
        // An unknown ID is treated like the placeholder: the answer is a fresh ID, not "ok", and
        // the report is kept under that ID, as the last query shows.
        var (_, answer) = await Report("forged-or-from-a-wiped-server");

        AssertIssuedId(answer);
        Assert.NotEqual(first, answer);
        Assert.Equal(2, Query("SELECT COUNT(*) FROM devices").Single()[0] is long n ? n : 0);
        Assert.Empty(Query("SELECT 1 FROM devices WHERE id = 'forged-or-from-a-wiped-server'"));
        Assert.Equal(answer, Query("SELECT device_id FROM usage_reports ORDER BY id DESC LIMIT 1").Single()[0]);
    }

    /// <summary>
    /// The minimum is 2.0. Parts compare as numbers, so 10.0 is newer although it sorts first as
    /// text, and missing parts count as zero, so 2.0 equals 2.0.0. A version without any number,
    /// such as nightly, isn't told to update.
    /// </summary>
    [Theory]
    [InlineData("1.9.9", "update")]
    [InlineData("1", "update")]
    [InlineData("2.0", "ok")]
    [InlineData("2.0.0", "ok")]
    [InlineData("2.0.1-beta", "ok")]
    [InlineData("10.0", "ok")]
    [InlineData("nightly", "ok")]
    public async Task Versions_older_than_the_minimum_are_told_to_update(string version, string expected)
    {
        // Registers first, because a report with the placeholder is answered with an ID and never
        // shows the verdict on the version.
        var id = (await Report(Placeholder)).Body;
        Assert.Equal(expected, (await Report(id, ver: version)).Body);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task A_resent_report_is_stored_once_and_a_resent_registration_gets_the_same_ID(TestStorage storage)
    {
        Use(storage);
        var rid = Guid.NewGuid().ToString("N");
        var id = (await Report(Placeholder, rid: rid, vst: """[{"id":3,"loc":false,"count":1,"ticks":null,"locticks":[1]}]""")).Body;
        // Repeats the registration as a device would that never got the answer: still the
        // placeholder, but the same rid. The rid is what ties it to the first attempt, so no
        // second device appears.
        Assert.Equal(id, (await Report(Placeholder, rid: rid, vst: """[{"id":3,"loc":false,"count":1,"ticks":null,"locticks":[1]}]""")).Body);

        var second = Guid.NewGuid().ToString("N");
        Assert.Equal("ok", (await Report(id, rid: second)).Body);
        Assert.Equal("ok", (await Report(id, rid: second)).Body);

        // Four reports were sent with two different rids, so two rows remain, and the repeated
        // visit list is stored once.
        Assert.Equal(2L, Query("SELECT COUNT(*) FROM usage_reports").Single()[0]);
        Assert.Single(Query("SELECT 1 FROM devices"));
        Assert.Single(Query("SELECT 1 FROM report_visits"));
    }

    /// <summary>
    /// The second case shows halves going to the even digit: 0.00005 becomes 0 and 0.00015 becomes
    /// 0.0002. Decimal commas give four parts that can't be told apart, and a latitude of 200 is
    /// out of range, so both are stored as null.
    /// </summary>
    [Theory]
    [InlineData("12.345678,-45.678912", "12.3457,-45.6789")]
    [InlineData("0.00005,0.00015", "0,0.0002")]
    [InlineData("12,3457,-45,6789", null)]
    [InlineData("200,10", null)]
    public async Task Positions_are_kept_no_finer_than_four_places(string sent, string? kept)
    {
        await Report(Placeholder, geo: sent);
        // Single also shows that a report with an unusable position is still recorded, only
        // without the position.
        Assert.Equal(kept, Query("SELECT geo FROM usage_reports").Single()[0]);
    }

    /// <summary>
    /// A lone comma is a decimal sign here, not a thousands separator: 0,25 is a quarter of an
    /// hour.
    /// </summary>
    [Theory]
    [InlineData("0.25", 0.25)]
    [InlineData("0,25", 0.25)]
    [InlineData("3", 3.0)]
    public void Durations_are_read_with_a_point_or_a_lone_comma(string text, double hours)
    {
        Assert.True(ReportingEndpoints.TryReadHours(text, out var read));
        Assert.Equal(hours, read);
    }

    [Fact]
    public async Task Malformed_reports_are_refused_with_the_reason()
    {
        // Leaves out ver. The requests after it send a negative duration, a duration that isn't a
        // number, and a tenant in the form that differs from the one in the address.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("checkupdate", Placeholder, ("id", "tarnwick"), ("dur", "0"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Report(Placeholder, dur: "-1")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Report(Placeholder, dur: "lots")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("checkupdate", Placeholder, ("id", "other"), ("ver", "1"), ("dur", "0"))).Status);
        // An unknown tenant in the address gives 404, unlike the 400 for a bad form.
        using var elsewhere = await Client.PostAsync(server.ApiUrl("nosuchtenant") + "checkupdate", new FormUrlEncodedContent([new("ver", "1"), new("dur", "0")]));
        Assert.Equal(HttpStatusCode.NotFound, elsewhere.StatusCode);
        Assert.Empty(Query("SELECT 1 FROM usage_reports"));

        // A visit list that is not JSON at all is refused whole rather than stored as sent.
        Assert.Equal(HttpStatusCode.BadRequest, (await Report(Placeholder, vst: "{not json")).Status);
        Assert.Empty(Query("SELECT 1 FROM usage_reports"));
        Assert.Empty(Query("SELECT 1 FROM report_visits"));
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Fifty_devices_reporting_at_once_are_all_recorded_with_distinct_IDs(TestStorage storage)
    {
        Use(storage);
        // Each device registers and then reports under its new ID while the others do the same,
        // which makes 100 reports from 50 devices. The loop index serves as the visited record's
        // ID, so every visit can be traced to its sender.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(async i =>
        {
            var id = (await Report(Placeholder, vst: $$"""[{"id":{{i}},"loc":false,"count":1,"ticks":null,"locticks":[1]}]""")).Body;
            var again = (await Report(id)).Body;
            return (id, again);
        }));

        Assert.All(answers, a => AssertIssuedId(a.id));
        Assert.All(answers, a => Assert.Equal("ok", a.again));
        Assert.Equal(50, answers.Select(a => a.id).Distinct().Count());
        Assert.Equal(100L, Query("SELECT COUNT(*) FROM usage_reports").Single()[0]);
        Assert.Equal(50L, Query("SELECT COUNT(DISTINCT device_id) FROM usage_reports").Single()[0]);
        // Stored in batches, each report's visits still belong to that report.
        var owners = Query("SELECT u.device_id, v.record_id FROM report_visits v JOIN usage_reports u ON u.id = v.report_id")
            .Select(r => ((string)r[0]!, (long)r[1]!)).Order().ToList();
        // Task.WhenAll keeps the order of its input, so position i is the device that reported
        // record i. Both lists are sorted because the query promises no order.
        Assert.Equal(answers.Select((a, i) => (a.id, (long)i)).Order().ToList(), owners);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task Subscribing_and_unsubscribing_are_stored_with_their_times(TestStorage storage)
    {
        Use(storage);
        // One second of slack, so a stored time cut to whole seconds still passes.
        var before = DateTime.UtcNow.AddSeconds(-1);
        var (status, answer) = await Post("subscribe", Placeholder, ("email", "Ann@Example.org"), ("name", "Ann"), ("displayname", "Annie"), ("marketing", "false"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("success", answer);
        var row = Query("SELECT email, name, display_name, marketing, subscribed_utc, unsubscribed_utc FROM subscribers").Single();
        // The address is stored in lower case, which lets the unsubscribe below match it in
        // another spelling; the names stay as typed.
        Assert.Equal(["ann@example.org", "Ann", "Annie", 0L], row[..4]);
        // The time is stored as text. RoundtripKind keeps it in UTC, where a plain parse could
        // shift it to local time and spoil the comparison.
        Assert.True(DateTime.Parse((string)row[4]!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind) >= before);
        Assert.Null(row[5]);

        Assert.Contains("success", (await Post("unsubscribe", Placeholder, ("email", "ann@example.org"))).Body);
        row = Query("SELECT name, display_name, unsubscribed_utc FROM subscribers").Single();
        // Unsubscribing keeps the row and its address but clears both names.
        Assert.Equal("", row[0]);
        Assert.Null(row[1]);
        Assert.NotNull(row[2]);

        // Coming back puts the address on the list again.
        Assert.Contains("success", (await Post("subscribe", Placeholder, ("email", "ann@example.org"), ("name", "Ann"))).Body);
        Assert.Null(Query("SELECT unsubscribed_utc FROM subscribers").Single()[0]);
    }

    /// <summary>
    /// All but the last case have a malformed address; the last has a good address and no name.
    /// </summary>
    [Theory]
    [InlineData("", "Ann")]
    [InlineData("ann", "Ann")]
    [InlineData("ann@", "Ann")]
    [InlineData("ann@example", "Ann")]
    [InlineData("ann smith@example.org", "Ann")]
    [InlineData("Ann <ann@example.org>", "Ann")]
    [InlineData("ann@@example.org", "Ann")]
    [InlineData("ann@example.org", "")]
    public async Task Malformed_subscriptions_answer_without_success_and_store_nothing(string email, string name)
    {
        var (status, answer) = await Post("subscribe", Placeholder, ("email", email), ("name", name));
        // A refused form is still answered with 200, so the word "success" in the body is the only
        // sign that tells the two outcomes apart.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.DoesNotContain("success", answer);
        Assert.Empty(Query("SELECT 1 FROM subscribers"));
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task One_client_cannot_flood_the_list(TestStorage storage)
    {
        // Needs a server of its own, because the shared one has its limit raised to 1000.
        await using var limited = await ContentServerFixture.StartAsync(configure: o => o.SubscribeLimit = 3, storage: storage);
        var statuses = new List<HttpStatusCode>();
        // Each request uses a new address, so the limit must count by client and not by
        // subscriber: three pass and two get 429.
        for (var i = 0; i < 5; i++)
        {
            using var response = await Client.PostAsync(limited.ApiUrl() + "subscribe",
                new FormUrlEncodedContent([new("email", $"user{i}@example.org"), new("name", "User")]));
            statuses.Add(response.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task The_staff_report_sums_devices_days_records_location_and_subscribers_as_a_table_or_CSV(TestStorage storage)
    {
        Use(storage);
        // The three reports add up to 3 + 1 + 1 + 2 = 7 visits, of which the two entries in ticks
        // are on location. Record 101 gets 3 + 1 = 4. The first device reports twice, so there are
        // two devices, and one of two subscribers leaves again.
        var one = (await Report(Placeholder, vst: """[{"id":101,"loc":true,"count":3,"ticks":[1,2],"locticks":[3]}]""")).Body;
        await Report(one, vst: """[{"id":103,"loc":false,"count":1,"ticks":null,"locticks":[4]}]""");
        await Report(Placeholder, vst: """[{"id":101,"loc":false,"count":1,"ticks":null,"locticks":[5]},{"id":999,"loc":false,"count":2,"ticks":null,"locticks":[6,7]}]""");
        await Post("subscribe", one, ("email", "a@example.org"), ("name", "A"));
        await Post("subscribe", one, ("email", "b@example.org"), ("name", "B"));
        await Post("unsubscribe", one, ("email", "b@example.org"));

        var table = new StringWriter();
        // Runs against the database of the server that is still up; DatabaseArgs points the
        // command at it.
        Assert.Equal(CommandLine.Ok, await CommandLine.RunAsync(["report", "--content", server.ContentFolder, .. server.DatabaseArgs], table, TextWriter.Null));
        var text = table.ToString();
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.Contains("Usage of tarnwick", text);
        Assert.Contains("abbey-ruins", text);
        Assert.Contains(today, text);
        Assert.True(text.IndexOf("abbey-ruins", StringComparison.Ordinal) < text.IndexOf("tarnwick-mill", StringComparison.Ordinal), "most visited first");

        var csv = new StringWriter();
        Assert.Equal(CommandLine.Ok, await CommandLine.RunAsync(["report", "--content", server.ContentFolder, .. server.DatabaseArgs, "--csv"], csv, TextWriter.Null));
        // Trims the carriage return so that the comparison works with either line ending.
        var rows = csv.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal("tenant,section,key,name,value", rows[0]);
        Assert.Contains("tarnwick,total,devices,,2", rows);
        Assert.Contains("tarnwick,total,reports,,3", rows);
        Assert.Contains("tarnwick,total,visits,,7", rows);
        Assert.Contains("tarnwick,total,visits_on_location,,2", rows);
        Assert.Contains("tarnwick,total,subscribers,,1", rows);
        Assert.Contains($"tarnwick,reports_per_day,{today},reports,3", rows);
        Assert.Contains("tarnwick,record_visits,101,Article 101 abbey-ruins,4", rows);
        // A visited record without a known name keeps its row, with the name left empty.
        Assert.Contains("tarnwick,record_visits,999,,2", rows);
        // Subscribers may appear only as a total, never by address.
        Assert.DoesNotContain(rows, r => r.Contains("@example.org", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_staff_report_names_a_visited_record_by_type_and_id_and_every_type_that_shares_the_id()
    {
        // Record 202 is visited twice and must give one row with the value 2: the names of both
        // types are joined, and the visits aren't counted once for each type.
        await Report(Placeholder, vst: """[{"id":202,"loc":false,"count":2,"ticks":null,"locticks":[1]},{"id":301,"loc":true,"count":1,"ticks":[2],"locticks":[3]}]""");
        var csv = new StringWriter();
        Assert.Equal(CommandLine.Ok, await CommandLine.RunAsync(["report", "--content", server.ContentFolder, .. server.DatabaseArgs, "--csv"], csv, TextWriter.Null));
        var rows = csv.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        // visits come by ID alone: 202 is a site and a walk
        Assert.Contains("tarnwick,record_visits,202,Site 202 site-mill / Walks 202 River walk,2", rows);
        Assert.Contains("tarnwick,record_visits,301,Event 301 winter-lanterns,1", rows);
    }

    [Theory]
    [InlineData("report")]
    [InlineData("report --content /no/such/folder")]
    [InlineData("report --content . --days 0")]
    [InlineData("report --content . --bogus")]
    public async Task The_staff_report_refuses_bad_usage(string line)
    {
        var error = new StringWriter();
        // Each case is split at single spaces, so no argument in the list may contain one.
        Assert.Equal(CommandLine.BadUsage, await CommandLine.RunAsync(line.Split(' '), TextWriter.Null, error));
        Assert.NotEmpty(error.ToString());
    }

    [Fact]
    public async Task Reports_and_subscribers_cannot_be_read_over_HTTP()
    {
        // An address must be stored first, or its absence from the answers below would prove
        // nothing.
        await Post("subscribe", Placeholder, ("email", "a@example.org"), ("name", "A"));
        foreach (var path in new[] { "checkupdate", "subscribe", "unsubscribe" })
        {
            using var response = await Client.GetAsync(server.ApiUrl() + path);
            Assert.False(response.IsSuccessStatusCode);
            Assert.DoesNotContain("a@example.org", await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// Calls the comparison directly. A missing part counts as zero, a leading v is ignored, 1.10
    /// is newer than 1.9, and without a minimum no version is too old.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("v3.1", "3.0", false)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("1.2", null, false)]
    public void Version_order(string version, string? minimum, bool older) => Assert.Equal(older, MetricsService.IsOlder(version, minimum));
}
