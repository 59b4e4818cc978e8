/*
 * Tests how the server's database is created and migrated, which port the host binds, and the exit
 * codes and messages of the command line. Database tests go through the two Open overloads, which
 * turn a TestStorage into the setting that ServerDatabase.Open takes, so a second Open in the same
 * test sees what the first one left behind. Command-line tests call CommandLine.RunAsync in
 * process, with writers in place of the console. xUnit makes a new instance for each test case, so
 * the folder and the database belong to one case and Dispose removes both.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

public sealed class HostingTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Holds one address at most, and stays empty for tests that never ask for PostgreSQL, so the
    /// loop in Dispose then does nothing.
    /// </summary>
    readonly List<string> databases = [];

    public void Dispose()
    {
        foreach (var url in databases) PostgresCluster.Shared.DropDatabase(url);
        folder.Dispose();
    }

    /// <summary>The database setting for a storage: null (SQLite in the folder) or a fresh PostgreSQL database, the same for the whole test.</summary>
    string? Setting(TestStorage storage)
    {
        // With null the folder alone decides which database is opened, so the same folder means
        // the same SQLite file.
        if (storage == TestStorage.Sqlite) return null;
        // Created on first need and then reused: a new database for each call would make the tests
        // that reopen one start from an empty schema.
        if (databases.Count == 0) databases.Add(PostgresCluster.Shared.NewDatabase());
        return databases[0];
    }

    ServerDatabase Open(TestStorage storage) => ServerDatabase.Open(Setting(storage), folder.Path);

    /// <summary>
    /// Lets a test bring its own short migration list, so that it controls the version numbers and
    /// the SQL.
    /// </summary>
    ServerDatabase Open(TestStorage storage, IReadOnlyList<Migration> migrations) => ServerDatabase.Open(Setting(storage), folder.Path, migrations);

    static List<string> Tables(ServerDatabase db)
    {
        using var connection = db.Connect();
        using var command = connection.CreateCommand();
        // Each engine keeps its table list in a different catalog. Both queries return one text
        // column, so the reading below is shared, and current_schema() keeps PostgreSQL's system
        // tables out.
        command.CommandText = db is SqliteDatabase
            ? "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name;"
            : "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() ORDER BY table_name;";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public void Database_is_created_with_its_schema_on_first_start_and_kept_after(TestStorage storage)
    {
        var db = Open(storage);
        // Takes the last entry of the list as the newest, so this holds only while Migrations ends
        // with its highest version.
        Assert.Equal(ServerDatabase.Migrations[^1].Version, db.SchemaVersion());
        // The expected names come first: they must all exist, and further tables don't fail the
        // test.
        Assert.Superset(new HashSet<string> { "schema_version", "document_versions", "devices", "usage_reports", "subscribers", "rate_limits", "media_versions" }, Tables(db).ToHashSet());
        var version = db.SchemaVersion();
        db.Close();

        var again = Open(storage);
        Assert.Equal(version, again.SchemaVersion());
        again.Close();
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public void Migrations_run_once_each_in_version_order(TestStorage storage)
    {
        Migration[] first = [new(1, "CREATE TABLE a (x INTEGER);")];
        // Listed out of order on purpose. The first open leaves version 1, the next runs 2 and 3,
        // and the third has nothing to run. Repeating 1 would fail because the table exists, and
        // repeating 2 or 3 would add a row to the two expected below.
        Migration[] later = [new(2, "INSERT INTO a VALUES (2);"), new(1, "CREATE TABLE a (x INTEGER);"), new(3, "INSERT INTO a VALUES (3);")];
        Open(storage, first).Close();
        var db = Open(storage, later);
        Open(storage, later).Close();

        using (var connection = db.Connect())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT x FROM a ORDER BY x;";
            using var reader = command.ExecuteReader();
            // The column arrives as a 64-bit integer from SQLite and a 32-bit one from PostgreSQL,
            // so each value is converted before comparing.
            var rows = new List<long>();
            while (reader.Read()) rows.Add(Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal([2L, 3L], rows);
        }
        Assert.Equal(3, db.SchemaVersion());
        db.Close();
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public void Failed_migration_leaves_the_schema_at_the_last_good_version(TestStorage storage)
    {
        // Version 2 creates its table before it fails, so finding no b afterwards shows that the
        // whole migration was undone, not just its last statement.
        Migration[] broken = [new(1, "CREATE TABLE a (x INTEGER);"), new(2, "CREATE TABLE b (y INTEGER); SELECT * FROM nowhere;")];
        // ThrowsAny accepts derived types, which is needed because each database provider throws
        // its own subclass of DbException.
        Assert.ThrowsAny<System.Data.Common.DbException>(() => Open(storage, broken));

        var db = Open(storage, broken[..1]);
        Assert.Equal(1, db.SchemaVersion());
        Assert.DoesNotContain("b", Tables(db));
        db.Close();
    }

    [Theory]
    [MemberData(nameof(Storages.All), MemberType = typeof(Storages))]
    public void Database_from_a_newer_server_is_refused(TestStorage storage)
    {
        // The SQL changes nothing, so the recorded version, 2 against a highest known 1, is the
        // only ground for refusal.
        Open(storage, [new(1, "SELECT 1;"), new(2, "SELECT 1;")]).Close();
        var error = Assert.Throws<InvalidOperationException>(() => Open(storage, [new(1, "SELECT 1;")]));
        Assert.Contains("newer", error.Message);
        // The refused Open returns no object to close, so pooled SQLite connections are released
        // here before Dispose deletes the folder that holds the file.
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task Port_zero_binds_a_free_loopback_port()
    {
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = ContentServerFixture.DemoContentFolder,
            DataFolder = folder.Combine("data"),
            Port = 0,
        });
        // BaseUrl must carry the port actually bound, not the 0 that was asked for.
        var uri = new Uri(host.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        Assert.EndsWith("/", host.BaseUrl);
        Assert.True(File.Exists(folder.Combine("data", ServerDatabase.FileName)));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--port", "eighty")]
    [InlineData("--port", "70000")]
    [InlineData("--port")]
    [InlineData("--content")]
    [InlineData("--content", "/no/such/folder")]
    [InlineData("--host", "example")]
    [InlineData("--public-url", "ftp://x/")]
    [InlineData("--public-url", "http://x")]
    [InlineData("--timezone", "Mars/Olympus")]
    [InlineData("validate")]
    [InlineData("validate", "/no/such/folder")]
    public async Task Bad_options_exit_with_code_2_and_say_why(params string[] args)
    {
        // Most cases get a valid content folder in front, so the option under test is the only
        // thing wrong. The validate and --content cases run as written, because they test that
        // very argument.
        var needsContent = args[0] is not ("validate" or "--content");
        string[] full = needsContent ? ["--content", ContentServerFixture.DemoContentFolder, .. args] : args;
        var error = new StringWriter();

        Assert.Equal(CommandLine.BadUsage, await CommandLine.RunAsync(full, new StringWriter(), error));
        Assert.NotEmpty(error.ToString().Trim());
    }

    [Fact]
    public async Task Missing_content_option_exits_with_code_2()
    {
        var error = new StringWriter();
        Assert.Equal(CommandLine.BadUsage, await CommandLine.RunAsync([], new StringWriter(), error));
        Assert.Contains("--content", error.ToString());
    }

    /// <summary>
    /// The last case is well formed and fails only on connecting. Its expected text names host,
    /// port and database but not the user.
    /// </summary>
    [Theory]
    [InlineData("--db", "mysql://db.example/tarnwick", "--db must be a PostgreSQL address")]
    [InlineData("--trusted-proxy", "proxy.example", "trusted proxy must be an IP address")]
    [InlineData("--new-device-limit", "0", "--new-device-limit must be a whole number")]
    [InlineData("--db", "postgres://tarnwick@127.0.0.1:1/none", "Cannot reach the PostgreSQL database 127.0.0.1:1/none")]
    public async Task Scale_out_settings_that_cannot_work_stop_the_start_with_code_2(string option, string value, string message)
    {
        var error = new StringWriter();
        // No stop token is passed, so a setting accepted by mistake would leave the server running
        // and the test waiting instead of failing.
        var code = await CommandLine.RunAsync(["--content", ContentServerFixture.DemoContentFolder, "--port", "0", "--data", folder.Path, option, value], TextWriter.Null, error);
        Assert.Equal(CommandLine.BadUsage, code);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public async Task Help_lists_the_options()
    {
        var output = new StringWriter();
        Assert.Equal(CommandLine.Ok, await CommandLine.RunAsync(["--help"], output, new StringWriter()));
        foreach (var option in new[] { "--content", "--host", "--port", "--data", "validate" }) Assert.Contains(option, output.ToString());
    }

    [Fact]
    public async Task Command_line_serves_until_stopped()
    {
        var output = new StringWriter();
        // Output and errors share one writer, so the message of a failed wait below shows both.
        var synced = TextWriter.Synchronized(output);
        using var stop = new CancellationTokenSource();
        var run = CommandLine.RunAsync(["--content", ContentServerFixture.DemoContentFolder, "--port", "0", "--data", folder.Combine("data")], synced, synced, stop.Token);

        Assert.True(SpinWait.SpinUntil(() => output.ToString().Contains(" at http://"), TimeSpan.FromSeconds(20)), output.ToString());
        // Takes the text between the first " at " and the next space, so the start message must
        // keep that shape.
        var address = output.ToString().Split(" at ")[1].Split(' ')[0];
        using (var client = new HttpClient())
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(address)).StatusCode);
        stop.Cancel();
        // Being stopped counts as a normal end: the task returns Ok and doesn't throw a
        // cancellation.
        Assert.Equal(CommandLine.Ok, await run);
    }
}
