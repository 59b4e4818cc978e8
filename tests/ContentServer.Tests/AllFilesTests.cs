/*
 * Tests the allfiles call, which lists a tenant's media as JSON. The AllFiles helper posts the
 * form and returns status and body, and each test starts its own server, so files added to one
 * media folder can't show up in another test. The listing is compared with the folder on disk and
 * with real downloads; the other tests cover refused requests and a tenant that has no media.
 */
using System.Net;
using System.Text.Json;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

public sealed class AllFilesTests
{
    /// <summary>
    /// The tenant goes into both the address and the default form's id, so a plain call always has
    /// a matching pair. Pass a form to break that match on purpose.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Body)> AllFiles(ContentServerFixture server, HttpContent? form = null, string tenant = ContentServerFixture.DefaultTenant)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.ApiUrl(tenant) + "allfiles")
        {
            Content = form ?? new FormUrlEncodedContent([new("id", tenant)]),
        };
        request.Headers.Add("UNQID", "n0d3v1c3y3t5");
        request.Headers.TryAddWithoutValidation("User-Agent", "DefaultBrowser");
        using var response = await client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Lists_every_media_file_with_address_kind_date_and_the_size_that_is_served()
    {
        using var server = await ContentServerFixture.StartAsync();
        // Whole seconds in UTC, so the comparison below doesn't depend on the file system's finer
        // precision or the machine's time zone.
        var stamp = new DateTime(2025, 6, 1, 8, 30, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(server.MediaPath("video/river-walk.mp4"), stamp);
        // This text file and the hidden picture after it must stay out of the list; they are the
        // two subtracted from the file count below.
        File.WriteAllText(server.MediaPath("notes.txt"), "not media");
        File.WriteAllText(server.MediaPath("images/.hidden.png"), "hidden");

        var (status, body) = await AllFiles(server);
        Assert.Equal(HttpStatusCode.OK, status);
        using var json = JsonDocument.Parse(body);
        var entries = json.RootElement.EnumerateArray().ToList();
        // ToDictionary throws on a repeated key, so this also proves that no address is listed
        // twice.
        var byUrl = entries.ToDictionary(e => e.GetProperty("Url").GetString()!);

        Assert.Equal(Directory.EnumerateFiles(server.MediaPath(""), "*", SearchOption.AllDirectories).Count() - 2, entries.Count);
        // The sequence comparison fixes the order of the properties as well as their names.
        Assert.Equal(["Url", "LocalRemoveURL", "LastUpdate", "ContentType", "ContentMethod", "Size"], entries[0].EnumerateObject().Select(p => p.Name));
        var video = byUrl[server.MediaUrl("video/river-walk.mp4")];
        Assert.Equal("video", video.GetProperty("ContentType").GetString());
        Assert.Equal("StoreCache", video.GetProperty("ContentMethod").GetString());
        // The parsed date may be of local or UTC kind, so it is converted before it is compared.
        Assert.Equal(stamp, video.GetProperty("LastUpdate").GetDateTime().ToUniversalTime());
        Assert.Equal("image", byUrl[server.MediaUrl("images/abbey-ruins.png")].GetProperty("ContentType").GetString());
        Assert.Equal("audio", byUrl[server.MediaUrl("audio/abbey-ruins-fr.ogg")].GetProperty("ContentType").GetString());
        Assert.Equal("bundle", byUrl[server.MediaUrl("bundles/stone-cross.bundle")].GetProperty("ContentType").GetString());
        Assert.DoesNotContain(byUrl.Keys, u => u.Contains("notes.txt") || u.Contains(".hidden"));

        // The listed size is what a download of the address delivers.
        using var client = new HttpClient();
        // Six downloads serve as a sample, and GetByteArrayAsync throws if an address does not
        // answer with success.
        foreach (var e in entries.Take(6))
        {
            var bytes = await client.GetByteArrayAsync(e.GetProperty("Url").GetString());
            Assert.Equal(e.GetProperty("Size").GetInt64(), bytes.LongLength);
        }
    }

    [Fact]
    public async Task Wrong_or_missing_id_and_unknown_tenants_are_refused()
    {
        using var server = await ContentServerFixture.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await AllFiles(server, new FormUrlEncodedContent([new("id", "someone-else")]))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await AllFiles(server, new FormUrlEncodedContent([new("other", "x")]))).Status);
        // StringContent is sent as text/plain, so a body that reads like a valid form is still
        // refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await AllFiles(server, new StringContent("id=tarnwick"))).Status);
        // The default form carries the id "nobody" as well, so the id matches the address and only
        // the unknown tenant can cause the 404.
        Assert.Equal(HttpStatusCode.NotFound, (await AllFiles(server, tenant: "nobody")).Status);
    }

    [Fact]
    public async Task A_tenant_without_media_gets_an_empty_list()
    {
        using var server = ContentServerFixture.StartEmpty();
        var (status, body) = await AllFiles(server);
        Assert.Equal(HttpStatusCode.OK, status);
        // The exact text matters: a client gets an empty array to loop over, not null or an error.
        Assert.Equal("[]", body);
    }
}
