/*
 * Checks how a guide context hands the server's address to code that needs it. The address is
 * either set directly or promised through a delegate given to ServerStarting. Callbacks registered
 * with WhenServerKnown run at once in the first case and wait in the second, until SettleServer is
 * called; reading ServerUrl also obtains a promised address.
 */
namespace Tarnwick.Guide.Tests;

public sealed class GuideContextTests
{
    static GuideContext New() => new() { Options = new GuideOptions() };

    [Theory]
    [InlineData(null, "http://127.0.0.1:9000/")]
    [InlineData("https://media.example.test/", "https://media.example.test/")]
    public void A_known_server_is_applied_at_once(string? publicServer, string expectedPublic)
    {
        var context = New();
        context.ServerUrl = "http://127.0.0.1:9000/";
        context.PublicServerUrl = publicServer;
        (string, string)? applied = null;
        // The assertion follows directly, so the callback has to run inside this call; a null
        // public address is replaced by the server's own.
        context.WhenServerKnown((s, p) => applied = (s, p));
        Assert.Equal(("http://127.0.0.1:9000/", expectedPublic), applied);
    }

    [Fact]
    public void A_starting_server_is_waited_for_only_when_settled_or_read()
    {
        var context = New();
        var asked = 0;
        context.ServerStarting(() =>
        {
            asked++;
            return "http://127.0.0.1:9001/";
        });
        var applied = new List<(string, string)>();
        context.WhenServerKnown((s, p) => applied.Add((s, p)));
        Assert.Equal(0, asked);
        Assert.Empty(applied);

        // Settling calls the delegate and then the waiting callback; a second call must repeat
        // neither, so both counts stay at 1.
        context.SettleServer();
        Assert.Equal(1, asked);
        Assert.Equal([("http://127.0.0.1:9001/", "http://127.0.0.1:9001/")], applied);
        Assert.Equal("http://127.0.0.1:9001/", context.ServerUrl);
        context.SettleServer();
        Assert.Equal(1, asked);
        Assert.Single(applied);
    }

    [Fact]
    public void A_builder_that_reads_the_address_waits_for_the_server()
    {
        var context = New();
        var started = new TaskCompletionSource<string>();
        // The delegate blocks until another thread supplies the address 50 ms later, so the getter
        // can only return the right value by waiting.
        context.ServerStarting(() => started.Task.GetAwaiter().GetResult());
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            started.SetResult("http://127.0.0.1:9002/");
        });
        Assert.Equal("http://127.0.0.1:9002/", context.ServerUrl);
        Assert.Equal("http://127.0.0.1:9002/", context.PublicServerUrl);
    }

    [Fact]
    public void Without_a_server_nothing_is_applied()
    {
        var context = New();
        var applied = false;
        context.WhenServerKnown((_, _) => applied = true);
        context.SettleServer();
        Assert.False(applied);
    }
}
