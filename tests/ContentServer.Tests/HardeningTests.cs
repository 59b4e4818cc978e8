/*
 * Puts the server under bad input and heavy use and checks both the answer and what reached the
 * database. Post sends a form with an optional device header, and Report builds a usage report on
 * top of it. Most tests start their own ContentServerFixture and count rows through server.Query.
 * The corrupt-database tests and the log test use a data folder inside the instance's temp folder
 * instead, the last working on the database directly without HTTP.
 */
using System.Net;
using System.Text;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

/// <summary>Input and conditions that must not take the server down or fill its disk.</summary>
public sealed class HardeningTests : IDisposable
{
    /// <summary>
    /// A device that has no ID yet reports under this value, and the server answers with a new ID
    /// as the body.
    /// </summary>
    const string Placeholder = MetricsService.PlaceholderDeviceId;
    static readonly HttpClient Client = new();
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Hands back the response itself as well as status and body, so that callers can read headers
    /// such as Retry-After. It is therefore not disposed here.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> Post(string url, string? device, params (string Key, string Value)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        };
        if (device is not null) request.Headers.Add("UNQID", device);
        var response = await Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>
    /// With a null vst the field is left out of the form altogether, which is not the same as
    /// sending it empty.
    /// </summary>
    static Task<(HttpStatusCode Status, string Body, HttpResponseMessage Response)> Report(ContentServerFixture server, string device, string? vst = null) =>
        vst is null
            ? Post(server.ApiUrl() + "checkupdate", device, ("id", ContentServerFixture.DefaultTenant), ("ver", "2.1"), ("dur", "0.25"))
            : Post(server.ApiUrl() + "checkupdate", device, ("id", ContentServerFixture.DefaultTenant), ("ver", "2.1"), ("dur", "0.25"), ("vst", vst));

    /// <summary>
    /// Writes 400 repeats of a 23-character sentence, 9,200 bytes, under the database's own file
    /// name. The text lacks the header SQLite looks for, so opening it as a database fails.
    /// </summary>
    string CorruptDataFolder()
    {
        var data = folder.Combine("data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, ServerDatabase.FileName), Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is not a database ", 400))));
        return data;
    }

    [Fact]
    public async Task A_corrupt_database_stops_the_standalone_server_and_the_staff_report_with_a_clear_error()
    {
        var data = CorruptDataFolder();
        var file = Path.Combine(data, ServerDatabase.FileName);
        // The first set of arguments starts the server and the second runs the staff report. Both
        // have to stop on the same file, and port 0 lets the system pick a free port.
        foreach (var args in new[]
        {
            new[] { "--content", ContentServerFixture.DemoContentFolder, "--data", data, "--port", "0" },
            ["report", "--content", ContentServerFixture.DemoContentFolder, "--data", data],
        })
        {
            var error = new StringWriter();
            Assert.Equal(CommandLine.BadUsage, await CommandLine.RunAsync(args, TextWriter.Null, error));
            // The message must name the full path, so that the person reading it knows which file
            // to move.
            Assert.Contains(file, error.ToString());
            Assert.Contains("move it aside", error.ToString(), StringComparison.OrdinalIgnoreCase);
        }
        Assert.True(File.Exists(file), "the standalone server leaves the file for a person to look at");
    }

    [Fact]
    public async Task An_embedded_server_moves_a_corrupt_database_aside_and_starts_with_a_fresh_one()
    {
        var data = CorruptDataFolder();
        var original = File.ReadAllBytes(Path.Combine(data, ServerDatabase.FileName));
        string? movedTo = null;
        // The block stops the host before the moved file is read below.
        await using (var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = ContentServerFixture.DemoContentFolder,
            DataFolder = data,
            Port = 0,
            OnCorruptDatabase = moved => movedTo = moved,
        }))
        {
            // A check-in that returns a new ID shows that the fresh database can be written to,
            // not merely that the server started.
            var (status, id, _) = await Post(host.BaseUrl + "tarnwick/api/checkupdate", Placeholder, ("ver", "2.1"), ("dur", "0"));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Matches("^[A-Za-z0-9_-]{22}$", id);
        }
        Assert.NotNull(movedTo);
        // The file stays in the data folder under another name, with its bytes untouched, so its
        // content is still there to examine.
        Assert.Equal(data, Path.GetDirectoryName(movedTo));
        Assert.Equal(original, File.ReadAllBytes(movedTo));
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task New_devices_are_limited_per_client_address_and_known_devices_per_ID(TestStorage storage)
    {
        await using var server = await ContentServerFixture.StartAsync(storage: storage, configure: o =>
        {
            // Two small limits with different keys: three registrations per client address, then
            // two check-ins per known ID. All requests here come from one address.
            o.NewDeviceLimit = 3;
            o.CheckInLimit = 2;
        });
        var ids = new List<string>();
        // These three registrations use up the whole allowance of the address, so the next one is
        // refused.
        for (var i = 0; i < 3; i++) ids.Add((await Report(server, Placeholder)).Body);
        var refused = await Report(server, Placeholder);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.NotNull(refused.Response.Headers.RetryAfter);
        // An ID the server never issued counts as a new device too.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Report(server, "made-up-id")).Status);

        // Registering counted against the network; from then on each device has its own allowance.
        Assert.Equal("ok", (await Report(server, ids[0])).Body);
        Assert.Equal("ok", (await Report(server, ids[0])).Body);
        // The third check-in of this ID exceeds its limit of 2, while the next line shows that
        // another ID still has its own allowance.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Report(server, ids[0])).Status);
        Assert.Equal("ok", (await Report(server, ids[1])).Body);

        Assert.Equal(3L, server.Query("SELECT COUNT(*) FROM devices").Single()[0]);
        // Three registrations, two check-ins of the first device and one of the second make 6;
        // refused reports leave no row.
        Assert.Equal(6L, server.Query("SELECT COUNT(*) FROM usage_reports").Single()[0]);
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public async Task The_limits_hold_for_check_ins_that_arrive_together(TestStorage storage)
    {
        await using var server = await ContentServerFixture.StartAsync(storage: storage, configure: o =>
        {
            o.NewDeviceLimit = 4;
            o.CheckInLimit = 5;
        });
        // Reports that arrive at once are stored together; each still counts against its own limit.
        var first = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Report(server, Placeholder)));
        var ids = first.Where(r => r.Status == HttpStatusCode.OK).Select(r => r.Body).ToList();
        Assert.Equal(4, ids.Distinct().Count());
        Assert.Equal(6, first.Count(r => r.Status == HttpStatusCode.TooManyRequests));

        // i % 2 deals the 12 reports out to two IDs, six each. With a limit of 5, each ID has five
        // accepted and one refused, which gives the 10 and 2 below.
        var again = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Report(server, ids[i % 2])));
        Assert.Equal(10, again.Count(r => r.Body == "ok"));
        Assert.Equal(2, again.Count(r => r.Status == HttpStatusCode.TooManyRequests));
        // 4 registrations plus 10 accepted check-ins.
        Assert.Equal(14L, server.Query("SELECT COUNT(*) FROM usage_reports").Single()[0]);
    }

    /// <summary>
    /// The rows are broken JSON, an object where a list is expected, and a list without its closing
    /// bracket. Null stands for the oversized list, which is built in the test because attribute
    /// arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"id\":7}")]
    [InlineData("[{\"id\":7,\"count\":1}")]
    [InlineData(null)]
    public async Task A_visit_list_that_does_not_parse_or_is_too_large_is_refused_and_nothing_is_stored(string? vst)
    {
        // Each entry is 75 characters, so 4000 of them with commas and brackets make 304,001. The
        // list is valid JSON and is refused for its size alone.
        vst ??= "[" + string.Join(",", Enumerable.Repeat("""{"id":7,"loc":false,"count":1,"ticks":null,"locticks":[638000000000000000]}""", 4000)) + "]";
        await using var server = await ContentServerFixture.StartAsync();
        var (status, body, _) = await Report(server, Placeholder, vst);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("vst", body);
        Assert.Empty(server.Query("SELECT 1 FROM usage_reports"));
        // The device row must be missing too: a refused first report does not register its sender.
        Assert.Empty(server.Query("SELECT 1 FROM devices"));
    }

    /// <summary>
    /// An entry counts when its id is a whole number. Others are skipped, as are items that are not
    /// objects, but a wrong type in count, ticks or loc does not discard the entry. In the third
    /// row 7 and 9 are kept and 1.5 is dropped, which gives 2.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":"1"},{"id":7}]""", 1)]
    [InlineData("""[{"id":true},{"id":7,"count":"2"}]""", 1)]
    [InlineData("""[{"id":7,"count":2,"ticks":"x","loc":"yes"},{"id":1.5},{"id":9,"count":-1}]""", 2)]
    [InlineData("""[1,"a",null,{"id":7}]""", 1)]
    public async Task Visit_entries_of_the_wrong_types_are_skipped_and_the_rest_of_the_report_counts(string vst, int readable)
    {
        await using var server = await ContentServerFixture.StartAsync();
        var (status, id, _) = await Report(server, Placeholder, vst);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Matches("^[A-Za-z0-9_-]{22}$", id);
        // The report keeps the text exactly as sent, skipped entries included; only report_visits
        // holds the readable ones.
        Assert.Equal(vst, server.Query("SELECT visits FROM usage_reports").Single()[0]);
        // The count comes back as an object holding a long. Anything else becomes -1, which no row
        // expects, so the assert fails.
        Assert.Equal(readable, server.Query("SELECT COUNT(*) FROM report_visits").Single()[0] is long n ? n : -1);
        // In every row 7 is the lowest readable id, so this shows that the right entries were kept
        // and not just the right number.
        Assert.Equal(7L, server.Query("SELECT MIN(record_id) FROM report_visits").Single()[0]);
    }

    /// <summary>
    /// One row for each action that takes a form, since all of them must refuse alike. The bodies
    /// are well-formed ASCII, so only the declared charset can be the cause.
    /// </summary>
    [Theory]
    [InlineData("update", "LastLocal=0001-01-01T00:00:00&Action=manifest")]
    [InlineData("updatedraft", "LastLocal=0001-01-01T00:00:00&Action=manifest")]
    [InlineData("allfiles", "id=tarnwick")]
    [InlineData("checkupdate", "id=tarnwick&ver=2.1&dur=0")]
    [InlineData("subscribe", "email=a%40example.org&name=A")]
    [InlineData("unsubscribe", "email=a%40example.org")]
    public async Task A_form_in_a_charset_the_server_cannot_read_is_refused_with_415(string action, string body)
    {
        await using var server = await ContentServerFixture.StartAsync();
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        // TryAddWithoutValidation puts the header on as written, without the client parsing it
        // first.
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=utf-7");
        using var response = await Client.PostAsync(server.ApiUrl() + action, content);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Contains("charset", await response.Content.ReadAsStringAsync());
        // The refusal must come before anything is stored, for reports and subscribers alike.
        Assert.Empty(server.Query("SELECT 1 FROM usage_reports"));
        Assert.Empty(server.Query("SELECT 1 FROM subscribers"));
    }

    const long WalLimit = 4 * 1024 * 1024;

    [Fact]
    public async Task The_write_ahead_log_is_cut_back_after_a_burst_of_large_reports()
    {
        await using var server = await ContentServerFixture.StartAsync(configure: o =>
        {
            // Each of the 120 reports below registers a new device from the same address, so the
            // limit has to be well above that.
            o.NewDeviceLimit = 1000;
            // A short interval lets the upkeep run many times within the test's ten-second wait.
            o.CheckpointInterval = TimeSpan.FromMilliseconds(100);
            o.WalSizeLimit = WalLimit;
        });
        // About 152,000 characters, half the list that is refused as too large. The 120 reports
        // push some 18 MB through the log, more than four times the limit.
        var vst = "[" + string.Join(",", Enumerable.Repeat("""{"id":7,"loc":false,"count":1,"ticks":null,"locticks":[638000000000000000]}""", 2000)) + "]";
        for (var i = 0; i < 120; i++) Assert.Equal(HttpStatusCode.OK, (await Report(server, Placeholder, vst)).Status);

        // SQLite keeps its write-ahead log beside the database, under the same name with "-wal"
        // added.
        var wal = Path.Combine(server.DataFolder, ServerDatabase.FileName + "-wal");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The upkeep runs on its own schedule, so this polls until the log is small enough, is
        // gone or time runs out. FileInfo caches the length, hence a new one for each look.
        while (new FileInfo(wal) is { Exists: true } info && info.Length > WalLimit && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.True(new FileInfo(wal).Length <= WalLimit, $"the log holds {new FileInfo(wal).Length:N0} bytes");
    }

    [Fact]
    public void The_log_is_copied_beside_a_writer_that_never_pauses_and_the_file_stays_whole()
    {
        var db = (SqliteDatabase)ServerDatabase.Open(folder.Path);
        // Counts committed rows. The writer thread adds to it while the test reads it, so access
        // goes through Interlocked.
        long written = 0;
        using (var writer = db.ConnectWriter())
        {
            using var stop = new ManualResetEventSlim();
            // Rows of a kilobyte, so the log grows faster than one pass copies it.
            var padding = new string('x', 1000);
            var thread = new Thread(() =>
            {
                // n differs for each transaction and i for each row within it, so no two rows
                // share bucket and window_start and the table's row count can be compared with the
                // counter.
                for (var n = 0; !stop.IsSet; n++)
                {
                    using var transaction = writer.BeginTransaction();
                    for (var i = 0; i < 20; i++)
                        Sql.Execute(writer, transaction, "INSERT INTO rate_limits (bucket, window_start, hits) VALUES (@b, @w, 1);", ("@b", padding + n), ("@w", (long)i));
                    transaction.Commit();
                    // Added only after the commit, so the counter never includes rows that could
                    // still be rolled back.
                    Interlocked.Add(ref written, 20);
                }
            });
            thread.Start();
            // Waits for 2000 rows, that is 100 commits and about 2 MB of padding, so that the
            // upkeep has a real log to copy while the writer is still busy.
            SpinWait.SpinUntil(() => Interlocked.Read(ref written) >= 2000);
            // Every upkeep here copies while commits keep coming, so it never reaches the end of the log by itself.
            for (var i = 0; i < 6; i++) Assert.True(db.MaintainBeside());
            stop.Set();
            // The connection belongs to the thread until it ends. Only after the join may this
            // thread use it for the upkeep and the integrity check.
            thread.Join();
            db.Maintain(writer, idle: true);
            Assert.Equal("ok", Sql.Scalar(writer, null, "PRAGMA integrity_check;"));
        }
        db.Close();

        // Opens the folder again after everything was closed, so the count comes from what is on
        // disk. It must equal the committed rows exactly: fewer would mean that copying the log
        // beside the writer had lost some.
        var again = ServerDatabase.Open(folder.Path);
        using var connection = again.Connect();
        Assert.Equal(Interlocked.Read(ref written), Convert.ToInt64(Sql.Scalar(connection, null, "SELECT COUNT(*) FROM rate_limits;"), System.Globalization.CultureInfo.InvariantCulture));
        connection.Close();
        again.Close();
    }
}
