/*
 * Tests the fault switches of ContentServerFixture, which other tests can use to see how a client
 * copes with a bad server. Each test sets a fault, sends requests through Probe, the shared client
 * or server.Update, and checks what the caller sees: a status, an exception or a strange body.
 * Where a fault lasts until cleared, ClearFaults is called and a normal request follows. The last
 * test covers the request log, which the hang test also relies on for its timing.
 */
using System.Net;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each has a fresh server and no fault or logged
    /// request carries over.
    /// </summary>
    readonly ContentServerFixture server = ContentServerFixture.Start();
    readonly HttpClient client = new();

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    async Task<HttpStatusCode> Probe()
    {
        using var response = await client.GetAsync(server.BaseUrl);
        return response.StatusCode;
    }

    [Fact]
    public async Task FailRequest_fails_only_the_nth_request_from_now()
    {
        server.FailRequest(2);
        // The count starts at the call: with 2, the first request passes, the second gets the 500
        // and the third passes again.
        Assert.Equal(HttpStatusCode.OK, await Probe());
        Assert.Equal(HttpStatusCode.InternalServerError, await Probe());
        Assert.Equal(HttpStatusCode.OK, await Probe());
    }

    [Fact]
    public async Task FailRequest_counts_only_matching_requests()
    {
        server.FailRequest(1, r => r.Document == "manifest");
        // This request does not match the filter and uses up no count, so the failure still waits
        // for the first manifest request.
        Assert.Equal(HttpStatusCode.OK, (await server.Update(Wire.ArticleType, Wire.NoCopy)).Status);
        Assert.Equal(HttpStatusCode.InternalServerError, (await server.Update("manifest", Wire.NoCopy)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Update("manifest", Wire.NoCopy)).Status);
    }

    [Fact]
    public async Task DropConnections_closes_without_an_answer_until_cleared()
    {
        server.DropConnections();
        // No status ever arrives, so the client reports an exception and not an error code.
        await Assert.ThrowsAsync<HttpRequestException>(Probe);
        server.ClearFaults();
        Assert.Equal(HttpStatusCode.OK, await Probe());
    }

    [Fact]
    public async Task Delay_holds_requests_back()
    {
        // The delay is far longer than the 200 ms timeout below, so the test ends by timeout and
        // doesn't wait 30 seconds. The media request on the same client shows that paths outside
        // the filter are not held.
        server.Delay(TimeSpan.FromSeconds(30), r => r.Path == "/");
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) };
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(server.BaseUrl));
        using var media = await impatient.GetAsync(server.MediaUrl("images/weir.png"));
        Assert.Equal(HttpStatusCode.OK, media.StatusCode);
    }

    [Fact]
    public async Task TruncateBodies_cuts_the_answer_short()
    {
        server.TruncateBodies();
        // The body ends before it is complete, so the client throws and does not hand back a short
        // array.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetByteArrayAsync(server.MediaUrl("images/weir.png")));
        await Assert.ThrowsAsync<HttpRequestException>(() => server.Update("manifest", Wire.NoCopy));
    }

    [Fact]
    public async Task AnswerNonJson_sends_an_html_page()
    {
        server.AnswerNonJson();
        var (status, body) = await server.Update("manifest", Wire.NoCopy);
        // The status stays 200, so a caller can notice this fault only by looking at the body.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(ContentServerFixture.NonJsonBody, body);
    }

    [Fact]
    public async Task Hang_never_answers_until_released()
    {
        server.Hang();
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) };
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(server.BaseUrl));

        var waiting = client.GetAsync(server.BaseUrl);
        // The request that timed out was the first and this one is the second. Waiting for both to
        // arrive makes sure the next check sees a request held by the server, not one still on its
        // way.
        Assert.True(server.RequestsArrived(2));
        Assert.False(waiting.IsCompleted);
        server.ClearFaults();
        // Clearing the fault ends the held request with an error and does not answer it late; only
        // new requests succeed.
        await Assert.ThrowsAsync<HttpRequestException>(() => waiting);
        Assert.Equal(HttpStatusCode.OK, await Probe());
    }

    [Fact]
    public async Task Requests_are_logged_with_their_action_and_form()
    {
        using var form = new FormUrlEncodedContent([new("LastLocal", "2025-01-02T03:04:05"), new("Action", "manifest")]);
        using var request = new HttpRequestMessage(HttpMethod.Post, server.ApiUrl() + "updatedraft") { Content = form };
        request.Headers.Add("UNQID", "device-7");
        using var response = await client.SendAsync(request);

        // ApiAction comes from the address and Document from the form's Action field, so the two
        // differ here.
        var logged = Assert.Single(server.UpdateRequests);
        Assert.Equal("updatedraft", logged.ApiAction);
        Assert.Equal("manifest", logged.Document);
        Assert.Equal("2025-01-02T03:04:05", logged.Form["LastLocal"]);
        Assert.Equal("device-7", logged.Headers["UNQID"]);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}

/// <summary>
/// Waits by polling, which blocks the calling thread, and returns false on timeout so that the
/// caller's assert fails.
/// </summary>
static class FixtureWaits
{
    /// <summary>True once the server has received at least this many requests (waits up to ten seconds).</summary>
    public static bool RequestsArrived(this ContentServerFixture server, int count) =>
        SpinWait.SpinUntil(() => server.Requests.Count >= count, TimeSpan.FromSeconds(10));
}
