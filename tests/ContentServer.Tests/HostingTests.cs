using System.Net;
using Microsoft.Data.Sqlite;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

public sealed class HostingTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    static List<string> Tables(ServerDatabase db)
    {
        using var connection = db.Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name;";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    [Fact]
    public void Database_is_created_with_its_schema_on_first_start_and_kept_after()
    {
        var db = ServerDatabase.Open(folder.Path);
        Assert.Equal(ServerDatabase.Migrations[^1].Version, db.SchemaVersion());
        Assert.Superset(new HashSet<string> { "schema_version", "document_versions", "devices", "usage_reports", "subscribers" }, Tables(db).ToHashSet());
        db.ReleaseConnections();

        var again = ServerDatabase.Open(folder.Path);
        Assert.Equal(db.SchemaVersion(), again.SchemaVersion());
        again.ReleaseConnections();
    }

    [Fact]
    public void Migrations_run_once_each_in_version_order()
    {
        Migration[] first = [new(1, "CREATE TABLE a (x INTEGER);")];
        Migration[] later = [new(2, "INSERT INTO a VALUES (2);"), new(1, "CREATE TABLE a (x INTEGER);"), new(3, "INSERT INTO a VALUES (3);")];
        ServerDatabase.Open(folder.Path, first).ReleaseConnections();
        var db = ServerDatabase.Open(folder.Path, later);
        ServerDatabase.Open(folder.Path, later).ReleaseConnections();

        using var connection = db.Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT group_concat(x) FROM a;";
        Assert.Equal("2,3", command.ExecuteScalar());
        Assert.Equal(3, db.SchemaVersion());
        db.ReleaseConnections();
    }

    [Fact]
    public void Failed_migration_leaves_the_schema_at_the_last_good_version()
    {
        Migration[] broken = [new(1, "CREATE TABLE a (x INTEGER);"), new(2, "CREATE TABLE b (y); SELECT * FROM nowhere;")];
        Assert.Throws<SqliteException>(() => ServerDatabase.Open(folder.Path, broken));

        var db = ServerDatabase.Open(folder.Path, broken[..1]);
        Assert.Equal(1, db.SchemaVersion());
        Assert.DoesNotContain("b", Tables(db));
        db.ReleaseConnections();
    }

    [Fact]
    public void Database_from_a_newer_server_is_refused()
    {
        ServerDatabase.Open(folder.Path, [new(1, "SELECT 1;"), new(2, "SELECT 1;")]).ReleaseConnections();
        var error = Assert.Throws<InvalidOperationException>(() => ServerDatabase.Open(folder.Path, [new(1, "SELECT 1;")]));
        Assert.Contains("newer", error.Message);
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
        var synced = TextWriter.Synchronized(output);
        using var stop = new CancellationTokenSource();
        var run = CommandLine.RunAsync(["--content", ContentServerFixture.DemoContentFolder, "--port", "0", "--data", folder.Combine("data")], synced, synced, stop.Token);

        Assert.True(SpinWait.SpinUntil(() => output.ToString().Contains(" at http://"), TimeSpan.FromSeconds(20)), output.ToString());
        var address = output.ToString().Split(" at ")[1].Split(' ')[0];
        using (var client = new HttpClient())
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(address)).StatusCode);
        stop.Cancel();
        Assert.Equal(CommandLine.Ok, await run);
    }
}
