/*
 * Tests the content server's HTTP surface from outside: the probe at the root, the update call
 * with its form checks, and the delivery of media files. Nearly all tests share one server, which
 * xUnit creates through the Demo class fixture and hands to the constructor. The media tests
 * compare answers with the files on disk behind MediaPath. The last groups check that odd paths,
 * hidden files and links yield nothing from outside the media folder.
 */
using System.Net;
using System.Text;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

public sealed class ApiTests : IClassFixture<ApiTests.Demo>
{
    /// <summary>
    /// xUnit builds this once for the class and disposes it after the last test. Tests that share
    /// it should only read, since a changed file or setting would reach the others.
    /// </summary>
    public sealed class Demo : IDisposable
    {
        public ContentServerFixture Server { get; } = ContentServerFixture.Start();
        public void Dispose() => Server.Dispose();
    }

    readonly ContentServerFixture server;
    /// <summary>
    /// Static, because xUnit makes a new instance of the class for each test; one client lets them
    /// reuse connections.
    /// </summary>
    static readonly HttpClient Client = new();

    public ApiTests(Demo demo) => server = demo.Server;

    [Fact]
    public async Task Root_answers_the_network_probe()
    {
        using var response = await Client.GetAsync(server.BaseUrl);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.NotEmpty(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The accepted shape is like 2025-03-10T12:00:00. The cases vary it one way each: a space for
    /// the T, no seconds, a zone suffix, a fraction, a day that doesn't exist (30 February),
    /// another date order and no text.
    /// </summary>
    [Theory]
    [InlineData("2025-03-10 12:00:00")]
    [InlineData("2025-03-10T12:00")]
    [InlineData("2025-03-10T12:00:00Z")]
    [InlineData("2025-03-10T12:00:00.123")]
    [InlineData("2025-02-30T00:00:00")]
    [InlineData("10/03/2025 12:00:00")]
    [InlineData("")]
    public async Task Malformed_LastLocal_is_a_bad_request(string lastLocal)
    {
        var (status, body) = await server.Update(Wire.ArticleType, lastLocal);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("LastLocal", body);
    }

    /// <summary>
    /// The first item of a row is a word the error must contain, so the caller learns which part of
    /// the request was wrong. The last row holds the right fields but sends them as JSON instead of
    /// a form.
    /// </summary>
    public static TheoryData<string, HttpContent> MalformedForms => new()
    {
        { "Action", new FormUrlEncodedContent([new("LastLocal", Wire.NoCopy)]) },
        { "Action", new FormUrlEncodedContent([new("LastLocal", Wire.NoCopy), new("Action", "")]) },
        { "LastLocal", new FormUrlEncodedContent([new("Action", "manifest")]) },
        { "form", new StringContent("{\"LastLocal\":\"0001-01-01T00:00:00\",\"Action\":\"manifest\"}", Encoding.UTF8, "application/json") },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task Malformed_form_is_a_bad_request(string named, HttpContent body)
    {
        using var response = await Client.PostAsync(server.ApiUrl() + "update", body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(named, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// "Tarnwick" and "Update" differ from the real names only in case, so these rows pin down that
    /// both path parts are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("nosuchtenant", "update")]
    [InlineData("Tarnwick", "update")]
    [InlineData("tarnwick", "nosuchaction")]
    [InlineData("tarnwick", "Update")]
    public async Task Unknown_tenant_or_action_is_not_found(string tenant, string action)
    {
        // The form itself is valid, which leaves the path as the only reason for a 404.
        using var form = new FormUrlEncodedContent([new("LastLocal", Wire.NoCopy), new("Action", "manifest")]);
        using var response = await Client.PostAsync(server.BaseUrl + tenant + "/api/" + action, form);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Update_is_a_post()
    {
        using var response = await Client.GetAsync(server.ApiUrl() + "update");
        // The path exists but not for GET, hence 405 and not 404.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task Media_get_sends_the_file_with_length_date_and_tag()
    {
        var path = server.MediaPath("images/abbey-ruins.png");
        using var response = await Client.GetAsync(server.MediaUrl("images/abbey-ruins.png"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(await File.ReadAllBytesAsync(path), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(new FileInfo(path).Length, response.Content.Headers.ContentLength);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(response.Headers.ETag);
        // An HTTP date holds whole seconds only, so both times are compared as Unix seconds; the
        // file's own time may carry a fraction.
        Assert.Equal(new DateTimeOffset(File.GetLastWriteTimeUtc(path)).ToUnixTimeSeconds(), response.Content.Headers.LastModified?.ToUnixTimeSeconds());
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    [Fact]
    public async Task Media_head_gives_the_size_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, server.MediaUrl("images/weir.png"));
        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A HEAD answer states the length that a GET would deliver, although the body is empty.
        Assert.Equal(new FileInfo(server.MediaPath("images/weir.png")).Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Media_range_request_sends_part_of_the_file()
    {
        var bytes = await File.ReadAllBytesAsync(server.MediaPath("images/weir.png"));
        using var request = new HttpRequestMessage(HttpMethod.Get, server.MediaUrl("images/weir.png"));
        // Both ends of an HTTP range are inclusive: 100 to 199 is 100 bytes, the same as the slice
        // 100..200, whose end is exclusive.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, 199);
        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(bytes[100..200], await response.Content.ReadAsByteArrayAsync());
        // The length in Content-Range is that of the whole file, not of the part sent.
        Assert.Equal(bytes.Length, response.Content.Headers.ContentRange?.Length);
    }

    [Fact]
    public async Task Media_with_a_matching_tag_is_not_sent_again()
    {
        using var first = await Client.GetAsync(server.MediaUrl("images/weir.png"));
        using var request = new HttpRequestMessage(HttpMethod.Get, server.MediaUrl("images/weir.png"));
        // The tag from the first answer goes back in If-None-Match, so the unchanged file yields
        // 304.
        request.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var second = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
    }

    /// <summary>
    /// "images" is an existing folder: asking for it gives the same 404 as a missing file, not a
    /// listing.
    /// </summary>
    [Theory]
    [InlineData("images/nosuch.png")]
    [InlineData("images")]
    [InlineData("nosuchfolder/abbey-ruins.png")]
    public async Task Missing_media_is_not_found(string relative)
    {
        using var response = await Client.GetAsync(server.MediaUrl(relative));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The rows climb with plain, percent-encoded and backslash segments, try absolute paths and a
    /// NUL byte, and aim at the published manifest, the password file and the server's database.
    /// </summary>
    [Theory]
    [InlineData("/tarnwick/media/../published/manifest.json")]
    [InlineData("/tarnwick/media/%2e%2e/published/manifest.json")]
    [InlineData("/tarnwick/media/images/..%2f..%2fpublished%2fmanifest.json")]
    [InlineData("/tarnwick/media/%2e%2e%2fpublished%2fmanifest.json")]
    [InlineData("/tarnwick/media/images/..%5c..%5cpublished%5cmanifest.json")]
    [InlineData("/tarnwick/media/..%5cpublished%5cmanifest.json")]
    [InlineData("/tarnwick/media/%2fetc%2fpasswd")]
    [InlineData("/tarnwick/media//etc/passwd")]
    [InlineData("/tarnwick/media/images/%00.png")]
    [InlineData("/tarnwick/media/../../../data/contentserver.db")]
    [InlineData("/tarnwick/media/%2e%2e/%2e%2e/%2e%2e/data/contentserver.db")]
    public async Task Media_paths_never_leave_the_media_folder(string rawPath)
    {
        // System.Uri folds dot segments before a request leaves, so HttpClient would not send
        // these paths as written.
        var (status, response) = await server.RawGet(rawPath);

        // The exact refusal may differ from path to path. What counts is that it is not a 200 and
        // holds no telltale text: SQLite files begin with "SQLite format", and password files
        // usually hold "root:".
        Assert.NotEqual(200, status);
        Assert.DoesNotContain("guidInfo", response);
        Assert.DoesNotContain("SQLite format", response);
        Assert.DoesNotContain("root:", response);
    }

    [Fact]
    public async Task Hidden_files_and_links_in_the_media_folder_are_not_served()
    {
        // Needs its own server, because it plants files and links in the media folder.
        using var own = ContentServerFixture.Start();
        await File.WriteAllTextAsync(own.MediaPath(".secret"), "hidden");
        var outside = Path.Combine(own.DataFolder, "outside.txt");
        await File.WriteAllTextAsync(outside, "outside");
        File.CreateSymbolicLink(own.MediaPath("images/link.png"), outside);
        // The linked folder is the data folder, so linked/outside.txt does exist on disk when it
        // is asked for; the 404 comes from the link and not from a missing target.
        Directory.CreateSymbolicLink(own.MediaPath("linked"), own.DataFolder);

        foreach (var relative in new[] { ".secret", "images/link.png", "linked/outside.txt" })
        {
            using var response = await Client.GetAsync(own.MediaUrl(relative));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Fact]
    public async Task Media_of_an_unknown_tenant_is_not_found()
    {
        using var response = await Client.GetAsync(server.BaseUrl + "nosuch/media/images/weir.png");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
