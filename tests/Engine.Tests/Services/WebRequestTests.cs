/*
 * Checks WebRequest from end to end against a small HTTP server on the loopback address. A test
 * maps a path to an answer, sends a request and drives the host until the request reports isDone,
 * then reads the result, the text and what the server saw. Failures such as bad addresses,
 * timeouts, aborts and error codes arrive as results, not exceptions. Later tests cover the gate
 * that limits how many requests run at once, downloads to a file, use from a routine, and pictures
 * decoded ahead of use.
 */
using System.Collections;
using System.Text;
using System.Web;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Services;

[Collection("Engine")]
public sealed class WebRequestTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LoopbackHttpServer server = new();

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Sends the request and drives the host until it is done; the limit turns a stuck request into
    /// a failed test instead of a hang. It returns the same request, so a caller can create, run
    /// and own it in one using line.
    /// </summary>
    WebRequest Run(WebRequest request)
    {
        request.Send();
        Assert.True(host.RunUntilReal(() => request.isDone, 20), "request did not finish");
        return request;
    }

    [Fact]
    public void Get_answers_text_bytes_and_headers()
    {
        server.Map("/hello", LoopbackHttpServer.Text("héllo wörld", "text/plain; charset=utf-8"));

        using var r = Run(WebRequest.Get(server.Url("/hello")));

        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Null(r.error);
        Assert.Equal("héllo wörld", r.text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), r.bytes);
        // Asked for in capitals on purpose: header names are matched without regard to case.
        Assert.Equal("text/plain; charset=utf-8", r.GetResponseHeader("CONTENT-TYPE"));
        Assert.Equal(1f, r.downloadProgress);
        // Counts bytes, not characters: "héllo wörld" has 11 characters but 13 bytes in UTF-8.
        Assert.Equal(r.bytes.Length, r.downloadedBytes);
    }

    /// <summary>
    /// In order: no charset means UTF-8; a named charset is followed; a UTF-8 mark is removed from
    /// the text; a UTF-16 mark decides the encoding when no charset is given; an unknown charset
    /// still gives readable text instead of an error.
    /// </summary>
    public static TheoryData<byte[], string, string> Bodies => new()
    {
        { Encoding.UTF8.GetBytes("Grüße"), "application/json", "Grüße" },
        { Encoding.Latin1.GetBytes("Grüße"), "text/plain; charset=iso-8859-1", "Grüße" },
        { [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("{}")], "application/json", "{}" },
        { [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("ab")], "application/json", "ab" },
        { Encoding.UTF8.GetBytes("x"), "text/plain; charset=no-such-set", "x" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Text_follows_charset_and_byte_order_mark(byte[] body, string contentType, string expected)
    {
        server.Map("/t", LoopbackHttpServer.Bytes(body, contentType));
        using var r = Run(WebRequest.Get(server.Url("/t")));
        Assert.Equal(expected, r.text);
    }

    [Fact]
    public void Request_carries_exactly_the_headers_its_caller_set()
    {
        server.Map("/h", LoopbackHttpServer.Text("ok"));
        using var r = WebRequest.Get(server.Url("/h"));
        r.SetRequestHeader("X-Api-Key", "k1");
        r.SetRequestHeader("Accept", "application/json");
        // The same header in another case replaces the first value, so the server must see one
        // entry holding k2.
        r.SetRequestHeader("x-api-key", "k2");

        Run(r);

        var seen = Assert.Single(server.Requests).Headers;
        // The full list is compared, so a header added unasked, such as a user agent, fails the
        // test. Host is the one exception, since HTTP/1.1 requires it.
        Assert.Equal(["accept", "host", "x-api-key"], seen.Keys.Select(k => k.ToLowerInvariant()).Order());
        Assert.Equal("k2", seen["X-Api-Key"]);
        Assert.Equal("application/json", seen["Accept"]);
    }

    /// <summary>
    /// A line break in a value would begin a new header line, and a space or colon cannot be part
    /// of a header name. The refusal comes when the header is set, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-A", "a\r\nInjected: 1")]
    [InlineData("X-A", "a\nb")]
    [InlineData("X A", "a")]
    [InlineData("X-A:", "a")]
    public void Header_that_could_smuggle_lines_is_refused(string name, string value)
    {
        using var r = WebRequest.Get(server.Url("/h"));
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }

    [Fact]
    public void Head_answers_headers_without_a_body()
    {
        server.Map("/file.bin", LoopbackHttpServer.Bytes(new byte[1234]));

        using var r = Run(WebRequest.Head(server.Url("/file.bin")));

        Assert.Equal(WebRequestResult.Success, r.result);
        // The length describes the body that a GET would bring; the body itself stays empty, not
        // null.
        Assert.Equal("1234", r.GetResponseHeader("content-length"));
        Assert.Equal("1234", r.GetResponseHeaders()["Content-Length"]);
        Assert.Empty(r.bytes);
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void Form_post_arrives_url_encoded()
    {
        server.Map("/subscribe", LoopbackHttpServer.Text("done"));
        // The values hold characters that mean something in a form body: a raw + would be read as
        // a space, and a raw & or = would split the field.
        var form = new Dictionary<string, string>
        {
            ["email"] = "a+b@example.org",
            ["name"] = "Ann & Bo Jönsson",
            ["note"] = "x=1;y=2",
        };

        using var r = Run(WebRequest.Post(server.Url("/subscribe"), form));

        Assert.Equal("done", r.text);
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        // Compared whole, so a charset added to the type would fail.
        Assert.Equal("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        var parsed = HttpUtility.ParseQueryString(got.BodyText);
        foreach (var (k, v) in form) Assert.Equal(v, parsed[k]);
    }

    [Fact]
    public void Text_post_is_sent_with_the_content_type_as_given()
    {
        server.Map("/report", LoopbackHttpServer.Text("ok"));
        using var r = Run(WebRequest.Post(server.Url("/report"), "{\"n\":\"é\"}", "application/json"));

        var got = Assert.Single(server.Requests);
        Assert.Equal("application/json", got.Headers["Content-Type"]);
        Assert.Equal("{\"n\":\"é\"}", got.BodyText);
    }

    /// <summary>
    /// The server did answer, so the code and the body stay readable; the error text is the status
    /// line.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void Error_status_is_an_http_error_with_its_code(int status, string expected)
    {
        server.Map("/bad", LoopbackHttpServer.Status(status, "no such record"));

        using var r = Run(WebRequest.Get(server.Url("/bad")));

        Assert.Equal(WebRequestResult.HttpError, r.result);
        Assert.Equal(status, r.responseCode);
        Assert.Equal(expected, r.error);
        Assert.Equal("no such record", r.text);
    }

    [Fact]
    public void Unmapped_path_is_404()
    {
        using var r = Run(WebRequest.Get(server.Url("/nothing-here")));
        Assert.Equal(WebRequestResult.HttpError, r.result);
        Assert.Equal(404, r.responseCode);
    }

    [Fact]
    public void Refused_port_is_a_connection_error()
    {
        // Nothing listens on this port, so there is no HTTP answer and the code stays 0.
        using var r = Run(WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.UnusedPort()}/"));

        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal(0, r.responseCode);
        Assert.False(string.IsNullOrWhiteSpace(r.error));
    }

    /// <summary>
    /// The second row is a well-formed address with a scheme that is not supported. Both end like a
    /// failed connection, so a caller has one path for handling failure and needs no catch.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Unusable_address_is_a_connection_error(string url)
    {
        using var r = Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.StartsWith("Invalid URL", r.error);
    }

    [Fact]
    public void Hanging_server_ends_at_the_time_limit()
    {
        server.Map("/hang", server.Hanging());
        using var r = WebRequest.Get(server.Url("/hang"));
        // Has to be set before Run sends the request, because a sent request refuses changes.
        r.timeout = 1;

        Run(r);

        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
    }

    [Fact]
    public void Time_limit_covers_the_body()
    {
        // The headers and 400 of the 1000 bytes arrive, then nothing more. A limit that covered
        // only the wait for headers would never end this request, which is why the code is 200
        // while the result is an error.
        server.Map("/slow", server.StallingAfter(new byte[1000], 400));
        using var r = WebRequest.Get(server.Url("/slow"));
        r.timeout = 1;

        Run(r);

        Assert.Equal(200, r.responseCode);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
    }

    [Fact]
    public void Progress_follows_the_content_length_and_abort_ends_the_request()
    {
        server.Map("/half", server.StallingAfter(new byte[1000], 500));
        using var r = WebRequest.Get(server.Url("/half")).Send();

        // The server stalls after 500 of 1000 bytes, so progress holds at 0.5 and the checks below
        // cannot race with the rest of the body.
        Assert.True(host.RunUntilReal(() => r.downloadedBytes == 500));
        Assert.Equal(0.5f, r.downloadProgress, 3);
        Assert.False(r.isDone);

        r.Abort();
        // The end is waited for, since a request need not be done the moment Abort returns.
        Assert.True(host.RunUntilReal(() => r.isDone));
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request aborted", r.error);
    }

    [Fact]
    public void Gate_lets_through_as_many_as_it_has_places_in_the_order_sent_and_abort_frees_a_place_or_a_wait()
    {
        // Keeps the handlers waiting, so requests that have started hold their places at the gate
        // until the test lets them go.
        var release = new TaskCompletionSource();
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            server.Map("/q/" + name, async ctx =>
            {
                // Ends the wait early when the client goes away, so the aborted request does not
                // sit in its handler until the release.
                try { await release.Task.WaitAsync(ctx.RequestAborted); }
                catch (OperationCanceledException) { return; }
                await LoopbackHttpServer.Text(name)(ctx);
            });
        }
        var gate = new WebRequestGate(2);
        var requests = new[] { "a", "b", "c", "d" }.Select(n => WebRequest.Get(server.Url("/q/" + n)).Through(gate).Send()).ToArray();
        // The paths that have reached the server so far. A request still waiting at the gate is
        // not among them, which is how the test tells waiting from running.
        string[] Seen() => [.. server.Requests.Select(r => r.Path)];

        Assert.True(host.RunUntilReal(() => Seen().Length == 2));
        // Sorted because the first two run side by side and may arrive in either order.
        Assert.Equal(["/q/a", "/q/b"], Seen().Order());

        // Ending a running request frees its place, and c must get it because it was sent before
        // d.
        requests[0].Abort();
        Assert.True(host.RunUntilReal(() => Seen().Length == 3));
        Assert.Equal("/q/c", Seen()[2]);
        // This one is still waiting at the gate. Its abort must finish it without a place ever
        // coming free, and without the server seeing it.
        requests[3].Abort();
        Assert.True(host.RunUntilReal(() => requests[3].isDone));

        // Only b and c are still running at this point, so they alone answer with text.
        release.SetResult();
        Assert.True(host.RunUntilReal(() => requests.All(r => r.isDone)));
        Assert.Equal(["Request aborted", null, null, "Request aborted"], requests.Select(r => r.error));
        Assert.Equal(["b", "c"], requests[1..3].Select(r => r.text));
        // Shows that d never reached the server: a, b and c make three.
        Assert.Equal(3, Seen().Length);
        foreach (var r in requests) r.Dispose();
    }

    [Fact]
    public void A_long_queue_at_the_gate_of_requests_that_fail_at_once_all_finish()
    {
        // Each hands its place on as it fails, on the thread that gave it up.
        var release = new TaskCompletionSource();
        // Holds the single place at the gate until the whole queue has been built behind it.
        server.Map("/hold", async ctx =>
        {
            await release.Task;
            await LoopbackHttpServer.Text("done")(ctx);
        });
        var gate = new WebRequestGate(1);
        using var first = WebRequest.Get(server.Url("/hold")).Through(gate).Send();
        // Waiting until the server has the request makes sure that the place is taken before the
        // others line up.
        Assert.True(host.RunUntilReal(() => server.Requests.Any(r => r.Path == "/hold")));
        // Each of these fails as soon as it gets the place and passes it on. If every handover
        // were a nested call, 10,000 of them in a row could use up the stack.
        var requests = Enumerable.Range(0, 10_000).Select(i => WebRequest.Get("not an address " + i).Through(gate).Send()).ToArray();
        release.SetResult();
        Assert.True(host.RunUntilReal(() => requests.All(r => r.isDone)));
        Assert.Equal("done", first.text);
        Assert.All(requests, r => Assert.StartsWith("Invalid URL", r.error));
    }

    [Fact]
    public void Download_streams_into_the_file()
    {
        // The cast wraps at 256, so the bytes count 0 to 255 over and over; a lost or swapped
        // piece would show unless it happened to fit that cycle.
        var data = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        server.Map("/media/a.bin", LoopbackHttpServer.Bytes(data));
        var path = host.Folder.Combine("media", "a.bin");

        using var r = Run(WebRequest.Get(server.Url("/media/a.bin")).DownloadToFile(path));

        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Equal(data.Length, r.downloadedBytes);
        // The body went to the file, so it is not held in memory as well.
        Assert.Empty(r.bytes);
        Assert.Equal([path], Directory.GetFiles(host.Folder.Combine("media")));
    }

    public enum Failure { Truncated, NotFound, Timeout, Aborted }

    [Theory]
    [InlineData(Failure.Truncated, true)]
    [InlineData(Failure.Truncated, false)]
    [InlineData(Failure.NotFound, true)]
    [InlineData(Failure.Timeout, true)]
    [InlineData(Failure.Aborted, true)]
    [InlineData(Failure.Aborted, false)]
    public void Failed_download_leaves_no_partial_file_and_keeps_the_old_copy(Failure failure, bool olderCopy)
    {
        var data = new byte[200_000];
        Array.Fill(data, (byte)7);
        // Timeout and Aborted share the last case: half the body, 100,000 bytes, and then silence.
        // All but NotFound therefore fail after part of the file has arrived.
        server.Map("/big.bin", failure switch
        {
            Failure.Truncated => LoopbackHttpServer.TruncatedBody(data, data.Length / 2),
            Failure.NotFound => LoopbackHttpServer.Status(404, "gone"),
            _ => server.StallingAfter(data, data.Length / 2),
        });
        var folder = host.Folder.Combine("cache");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "big.bin");
        if (olderCopy) File.WriteAllText(path, "older copy");

        using var r = WebRequest.Get(server.Url("/big.bin")).DownloadToFile(path);
        // Must come before Send, which locks the settings. The other cases end without a time
        // limit of their own.
        if (failure == Failure.Timeout) r.timeout = 1;
        r.Send();
        if (failure == Failure.Aborted)
        {
            // Aborting only once half has arrived puts the failure in the middle of the download;
            // an earlier abort might find nothing written yet and prove little.
            Assert.True(host.RunUntilReal(() => r.downloadedBytes >= data.Length / 2));
            r.Abort();
        }
        Assert.True(host.RunUntilReal(() => r.isDone, 20));

        Assert.NotEqual(WebRequestResult.Success, r.result);
        if (olderCopy)
        {
            // The old copy must survive untouched and be the only file there, so the new data
            // cannot have been written over it.
            Assert.Equal("older copy", File.ReadAllText(path));
            Assert.Equal([path], Directory.GetFiles(folder));
        }
        else
        {
            Assert.Empty(Directory.GetFiles(folder));
        }
    }

    [Fact]
    public void Routine_resumes_after_the_request_is_done()
    {
        server.Map("/doc", LoopbackHttpServer.Text("document"));
        // The callback fills in the url before Start runs and reads it.
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>(f => f.url = server.Url("/doc"));

        Assert.True(host.RunUntilReal(() => fetcher.answer is not null, 20));

        Assert.Equal("document", fetcher.answer);
        Assert.True(fetcher.doneWhenResumed);
    }

    /// <summary>
    /// Fetches one address from inside a routine and keeps what it saw, for the test to check from
    /// outside.
    /// </summary>
    sealed class Fetcher : Component
    {
        public string url = "";
        public string? answer;
        public bool doneWhenResumed;

        protected internal override void Start() => StartRoutine(Fetch());

        IEnumerator Fetch()
        {
            using var r = WebRequest.Get(url);
            // Handing the request to the routine pauses it here until the request is done.
            yield return r.Send();
            // Recorded at the moment of resuming. Asked later, isDone would be true even if the
            // routine had woken too early.
            doneWhenResumed = r.isDone;
            // Set last because the test waits for it; once it is there, doneWhenResumed has its
            // value too.
            answer = r.text;
        }
    }

    [Fact]
    public void File_address_reads_the_local_file()
    {
        // The space in the name is deliberate: the path goes into the address unescaped and must
        // still find the file.
        var path = host.Folder.Combine("local file.txt");
        File.WriteAllText(path, "on disk");

        using var ok = Run(WebRequest.Get("file://" + path));
        using var missing = Run(WebRequest.Get("file://" + host.Folder.Combine("absent.txt")));

        Assert.Equal(WebRequestResult.Success, ok.result);
        Assert.Equal("on disk", ok.text);
        // A missing local file counts as a failed connection, not as an HTTP error like 404.
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
    }

    [Fact]
    public void Redirect_is_followed()
    {
        server.Map("/old", LoopbackHttpServer.Redirect("/new"));
        server.Map("/new", LoopbackHttpServer.Text("moved here"));
        using var r = Run(WebRequest.Get(server.Url("/old")));
        Assert.Equal("moved here", r.text);
    }

    [Theory]
    [InlineData(WebRequest.MaxRedirects, true)]
    [InlineData(WebRequest.MaxRedirects + 1, false)]
    public void A_chain_of_redirects_is_followed_only_so_far(int hops, bool followed)
    {
        // Builds the chain /hop0 to /hop1 and so on, with the text at /hop{hops}, so hops is the
        // exact number of redirects to follow. One more than MaxRedirects must fail.
        for (var i = 0; i < hops; i++) server.Map($"/hop{i}", LoopbackHttpServer.Redirect($"/hop{i + 1}"));
        server.Map($"/hop{hops}", LoopbackHttpServer.Text("arrived"));
        using var r = Run(WebRequest.Get(server.Url("/hop0")));
        if (followed)
        {
            Assert.Equal(WebRequestResult.Success, r.result);
            Assert.Equal("arrived", r.text);
        }
        else
        {
            Assert.Equal(WebRequestResult.HttpError, r.result);
            Assert.Contains("Redirect not followed", r.error, StringComparison.Ordinal);
            // The last page must not even be asked for, so following stopped at the limit and not
            // after it.
            Assert.DoesNotContain(server.Requests, q => q.Path == $"/hop{hops}");
        }
    }

    [Fact]
    public void A_sent_request_cannot_be_changed_or_sent_again()
    {
        server.Map("/x", LoopbackHttpServer.Text("x"));
        using var r = Run(WebRequest.Get(server.Url("/x")));
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X-A", "1"));
        Assert.Throws<InvalidOperationException>(() => r.timeout = 5);
        // Unlike a change, a second Send is not an error: it returns the same request and the
        // server still sees only one.
        Assert.Same(r, r.Send());
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// The last row keeps 24 bytes of a PNG: the signature, the header chunk's length and type, and
    /// the width and height. It begins like a picture but has no pixels to decode.
    /// </summary>
    public static TheoryData<string, byte[], bool> Fetched => new()
    {
        { "png", Picture().EncodeToPNG(), true },
        { "jpg", Picture().EncodeToJPG(95), true },
        { "text", Encoding.UTF8.GetBytes("not a picture"), false },
        { "broken png", [.. Picture().EncodeToPNG().Take(24)], false },
    };

    /// <summary>
    /// Width and height differ and each pixel has its own colour, so swapped sides or a flipped row
    /// would show in the comparison.
    /// </summary>
    static Texture2D Picture()
    {
        var t = new Texture2D(8, 4);
        for (var x = 0; x < 8; x++)
            for (var y = 0; y < 4; y++) t.SetPixel(x, y, new Color(x / 8f, y / 4f, 0.5f));
        return t;
    }

    [Theory]
    [MemberData(nameof(Fetched))]
    public void A_fetched_picture_is_decoded_off_the_frame_loop_and_its_texture_matches_a_plain_decode(string name, byte[] body, bool picture)
    {
        server.Map("/p", LoopbackHttpServer.Bytes(body, "application/octet-stream"));
        using var r = Run(WebRequest.Get(server.Url("/p")));

        // By the time the request is done, the pixels of a picture are ready and are looked up by
        // the very array that r.bytes returned. A body that is no picture has none.
        Assert.Equal(picture, ImageDecoder.TakeDecoded(r.bytes, out var ahead));
        if (picture)
        {
            // Decodes the same body directly for comparison. Both sides start from the same bytes,
            // so even the lossy JPG must match pixel for pixel.
            Assert.True(ImageDecoder.TryDecode(body, out var plain));
            Assert.Equal((plain.Width, plain.Height), (ahead.Width, ahead.Height));
            Assert.Equal(plain.Pixels, ahead.Pixels);
        }
        // the pixels are handed out once; the texture made from the body is the same either way
        using var again = Run(WebRequest.Get(server.Url("/p")));
        // Takes up the pixels decoded ahead, which is why TakeDecoded finds nothing for this array
        // afterwards. For the two bodies that do not decode it gives null and logs the single
        // error counted at the end; the fetches and TakeDecoded log none.
        var texture = Texture2D.FromBytes(again.bytes, name);
        Assert.Equal(picture, texture is not null);
        if (texture is not null) Assert.Equal(Texture2D.FromBytes(body.AsSpan())!.Pixels, texture.Pixels);
        Assert.False(ImageDecoder.TakeDecoded(again.bytes, out _));
        // what does not decode is still reported by the call that wanted a texture
        Assert.Equal(picture ? 0 : 1, host.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Could not decode")));
    }
}
