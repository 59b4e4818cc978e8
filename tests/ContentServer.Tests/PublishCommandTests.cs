/*
 * Runs the publish command in process and checks that a content link moves from one whole edition
 * to the next while a server reads through it, and that bad content or a plain folder is refused.
 * Source makes numbered copies of the demo content, and Publish runs the command on them and
 * collects exit code and output. Both marker files of a copy hold its number, so reading them over
 * HTTP tells which edition is being served.
 */
using System.Globalization;
using System.Net;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

public sealed class PublishCommandTests : IDisposable
{
    static readonly HttpClient Client = new();
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Nothing exists here until the first successful publish creates the link, so a test must
    /// publish before it starts a host on this path.
    /// </summary>
    string Link => folder.Combine("content");

    /// <summary>A copy of the demo content whose two marker files both hold <paramref name="edition"/>.</summary>
    string Source(int edition)
    {
        // Use each number once per test: File.Copy refuses to overwrite a file from an earlier
        // copy.
        var source = folder.Combine("source-" + edition.ToString(CultureInfo.InvariantCulture));
        foreach (var file in Directory.EnumerateFiles(ContentServerFixture.DemoContentFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(ContentServerFixture.DemoContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (var marker in new[] { "first.txt", "second.txt" })
            File.WriteAllText(Path.Combine(source, "tarnwick", "media", marker), edition.ToString(CultureInfo.InvariantCulture));
        return source;
    }

    static async Task<(int Code, string Output, string Error)> Publish(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = await CommandLine.RunAsync(["publish", .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task A_running_server_switches_to_a_new_edition_whole_and_never_serves_half_of_one()
    {
        Assert.Equal(CommandLine.Ok, (await Publish(Source(1), "--content", Link)).Code);
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { ContentFolder = Link, DataFolder = folder.Combine("data"), Port = 0 });
        // Gives editions 2 to 6. ToList makes all the copies now, so the loop below spends its
        // time on publishing alone.
        var sources = Enumerable.Range(2, 5).Select(Source).ToList();

        // A device reads one marker, then the other: across the switches the second is never older than the first, and never missing.
        var seen = new List<(int First, int Second)>();
        using var done = new CancellationTokenSource();
        var reader = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                // The order matters: a switch between the two reads may give 3 then 4, but never 4
                // then 3. GetStringAsync throws on a missing file, which surfaces where the reader
                // is awaited.
                var first = await Client.GetStringAsync(host.BaseUrl + "tarnwick/media/first.txt");
                var second = await Client.GetStringAsync(host.BaseUrl + "tarnwick/media/second.txt");
                seen.Add((int.Parse(first, CultureInfo.InvariantCulture), int.Parse(second, CultureInfo.InvariantCulture)));
            }
        });
        foreach (var source in sources) Assert.Equal(CommandLine.Ok, (await Publish(source, "--content", Link, "--keep", "2")).Code);
        // Leaves the reader time for some rounds after the last switch.
        await Task.Delay(100);
        await done.CancelAsync();
        // The list has no lock, so it is read only after the reader has ended.
        await reader;

        Assert.NotEmpty(seen);
        Assert.All(seen, s => Assert.True(s.Second >= s.First, $"edition {s.First} then {s.Second}"));
        Assert.Equal("6", await Client.GetStringAsync(host.BaseUrl + "tarnwick/media/first.txt"));
        // Six editions were published, and --keep 2 leaves two folders.
        Assert.Equal(2, Directory.GetDirectories(Link + PublishCommand.EditionsSuffix).Length);
    }

    [Fact]
    public async Task Content_with_problems_or_a_plain_folder_in_place_of_the_link_is_not_published()
    {
        Assert.Equal(CommandLine.Ok, (await Publish(Source(1), "--content", Link)).Code);
        var before = new DirectoryInfo(Link).LinkTarget;

        var broken = Source(2);
        // Cut off in the middle, so it can't be parsed as JSON.
        File.WriteAllText(Path.Combine(broken, "tarnwick", "published", "manifest.json"), "[{\"half\":");
        var (code, output, _) = await Publish(broken, "--content", Link);
        Assert.Equal(CommandLine.ContentProblems, code);
        Assert.Contains("manifest", output);
        Assert.Equal(before, new DirectoryInfo(Link).LinkTarget);

        var plain = folder.Combine("plain");
        Directory.CreateDirectory(plain);
        // This source is sound, so only the plain folder can cause the refusal.
        var (refused, _, error) = await Publish(Source(3), "--content", plain);
        Assert.Equal(CommandLine.BadUsage, refused);
        Assert.Contains("not a link", error);
    }
}
