/*
 * Checks how the content server answers an update request: with the document, with an empty body
 * when the device's copy is recent enough or the document is broken, or with "noaction" when it
 * has no records to offer. Each test starts its own server, most write an article document with a
 * chosen change time, and requests go through Wire.Update. LastLocal, the time the device sends,
 * is compared with the change time after being read in the configured device time zone.
 */
using System.Net;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

public sealed class UpdateAnswerTests
{
    /// <summary>
    /// The half second matters because LastLocal carries whole seconds: a change at 12:00:00.5 is
    /// sent for 12:00:00 but not for 12:00:01, so the time must not be rounded up.
    /// </summary>
    static readonly DateTime Changed = new(2025, 3, 10, 12, 0, 0, 500, DateTimeKind.Utc);

    /// <summary>
    /// The device zone is set to UTC so that LastLocal strings compare directly with Changed,
    /// whatever zone the test machine uses. The caller must dispose the server.
    /// </summary>
    static ContentServerFixture ServerWithArticle(string json)
    {
        var server = ContentServerFixture.StartEmpty(configure: o => o.DeviceTimeZone = TimeZoneInfo.Utc);
        server.WriteDocument(Wire.ArticleType, json, changed: Changed);
        return server;
    }

    [Theory]
    [InlineData(Wire.NoCopy, true)]
    [InlineData("2025-03-10T11:59:59", true)]
    [InlineData("2025-03-10T12:00:00", true)]
    [InlineData("2025-03-10T12:00:01", false)]
    [InlineData("2026-01-01T00:00:00", false)]
    public async Task Document_is_sent_when_it_changed_at_or_after_LastLocal(string lastLocal, bool sent)
    {
        var json = Wire.Document(Wire.Record(1, "one"));
        using var server = ServerWithArticle(json);

        var (status, body) = await server.Update(Wire.ArticleType, lastLocal);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(sent ? json : "", body);
    }

    [Fact]
    public async Task LastLocal_is_read_in_the_devices_time_zone()
    {
        // A custom zone has a fixed offset and no daylight saving, and does not depend on the
        // machine's zone data. If the offset were ignored, 13:00 would fall after the 12:00 change
        // and the first check would get an empty body.
        var plusTwo = TimeZoneInfo.CreateCustomTimeZone("Plus2", TimeSpan.FromHours(2), "Plus2", "Plus2");
        using var server = ContentServerFixture.StartEmpty(configure: o => o.DeviceTimeZone = plusTwo);
        server.WriteDocument(Wire.ArticleType, Wire.Document(Wire.Record(1, "one")), changed: Changed);

        // 13:00 at +2 is 11:00 UTC, before the change; 15:00 at +2 is after it.
        Assert.NotEqual("", (await server.Update(Wire.ArticleType, "2025-03-10T13:00:00")).Body);
        Assert.Equal("", (await server.Update(Wire.ArticleType, "2025-03-10T15:00:00")).Body);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData(" [ ] \n")]
    public async Task Document_without_records_answers_noaction(string json)
    {
        using var server = ServerWithArticle(json);
        // This time is later than the change, where a document with records would get an empty
        // body. Having no records therefore takes precedence over the time comparison.
        Assert.Equal("noaction", (await server.Update(Wire.ArticleType, "2025-03-10T12:00:01")).Body);
        Assert.Equal("noaction", (await server.Update(Wire.ArticleType, Wire.NoCopy)).Body);
    }

    /// <summary>
    /// The last name would lead back to the article document if it were simply joined to a folder
    /// path. It must get the same answer as a name that has no document.
    /// </summary>
    [Theory]
    [InlineData("Tarnwick.Appframework.AF_UITemplate_Event")]
    [InlineData("Tarnwick.Appframework.NoSuchTemplate")]
    [InlineData("../published/Tarnwick.Appframework.AF_UITemplate_Article")]
    public async Task Document_the_server_does_not_have_answers_noaction(string document)
    {
        using var server = ServerWithArticle(Wire.Document(Wire.Record(1, "one")));
        var (status, body) = await server.Update(document, Wire.NoCopy);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("noaction", body);
    }

    /// <summary>
    /// The cases are cut-off JSON, an object where an array is expected, and an empty file. They
    /// differ from a valid empty array, which answers "noaction"; here the body is empty even for a
    /// device with no copy.
    /// </summary>
    [Theory]
    [InlineData("[{\"ID\":1,")]
    [InlineData("{\"ID\":1}")]
    [InlineData("")]
    public async Task Broken_document_is_never_sent(string json)
    {
        using var server = ServerWithArticle(json);
        var (status, body) = await server.Update(Wire.ArticleType, Wire.NoCopy);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("", body);
    }

    [Fact]
    public async Task Content_restored_with_an_old_file_time_still_counts_as_changed()
    {
        using var server = ServerWithArticle(Wire.Document(Wire.Record(1, "one")));
        Assert.Equal("", (await server.Update(Wire.ArticleType, "2025-04-01T00:00:00")).Body);

        // The text gains a second record while its file time moves back 30 days. Both requests
        // send the same LastLocal, so a comparison of file times alone would leave the second
        // answer empty.
        var older = Wire.Document(Wire.Record(1, "one"), Wire.Record(2, "two"));
        server.WriteDocument(Wire.ArticleType, older, changed: Changed.AddDays(-30));

        Assert.Equal(older, (await server.Update(Wire.ArticleType, "2025-04-01T00:00:00")).Body);
    }

    [Fact]
    public async Task Touching_a_document_makes_it_changed()
    {
        using var server = ServerWithArticle(Wire.Document(Wire.Record(1, "one")));
        Assert.Equal("", (await server.Update(Wire.ArticleType, "2025-04-01T00:00:00")).Body);

        // Only the time changes here, not the text. The new time, midnight on 2 April, is after
        // the first LastLocal and one second before the last one, so the document is sent once and
        // then withheld.
        server.TouchDocument(Wire.ArticleType, new DateTime(2025, 4, 2, 0, 0, 0, DateTimeKind.Utc));

        Assert.NotEqual("", (await server.Update(Wire.ArticleType, "2025-04-01T00:00:00")).Body);
        Assert.Equal("", (await server.Update(Wire.ArticleType, "2025-04-02T00:00:01")).Body);
    }

    [Fact]
    public async Task Draft_edition_has_its_own_documents_and_falls_back_to_published()
    {
        using var server = ContentServerFixture.Start();

        var published = (await server.Update(Wire.ArticleType, Wire.NoCopy)).Body;
        var draft = (await server.Update(Wire.ArticleType, Wire.NoCopy, draft: true)).Body;
        var draftManifest = (await server.Update("manifest", Wire.NoCopy, draft: true)).Body;

        Assert.DoesNotContain("abbey-fishponds", published);
        Assert.Contains("abbey-fishponds", draft);
        Assert.Equal((await server.Update("manifest", Wire.NoCopy)).Body, draftManifest);
        // Equality alone would also hold if both editions answered with an empty body or
        // "noaction"; the opening bracket shows that a real document came back.
        Assert.StartsWith("[", draftManifest);

        // An empty draft removes the type from the draft edition only.
        server.WriteDocument(Wire.ArticleType, "[]", draft: true);
        Assert.Equal("noaction", (await server.Update(Wire.ArticleType, Wire.NoCopy, draft: true)).Body);
        Assert.Equal(published, (await server.Update(Wire.ArticleType, Wire.NoCopy)).Body);
    }

    [Fact]
    public async Task Media_addresses_in_documents_point_at_this_server()
    {
        using var server = ContentServerFixture.Start();
        var body = (await server.Update(Wire.ArticleType, Wire.NoCopy)).Body;

        Assert.DoesNotContain("{{media}}", body);
        var address = server.MediaUrl("images/abbey-ruins.png");
        // The absence of the placeholder would also hold for an empty body, so the full address is
        // looked for too, and then fetched to show that it leads to a picture.
        Assert.Contains(address, body);
        using var client = new HttpClient();
        using var image = await client.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Configured_public_address_is_written_into_documents()
    {
        // The configured address ends in a slash, and the expected text has just one slash before
        // the tenant name, so joining must not double it.
        using var server = ContentServerFixture.Start(configure: o => o.PublicUrl = "https://guide.example.org/");
        var body = (await server.Update("manifest", Wire.NoCopy)).Body;
        Assert.Contains("https://guide.example.org/tarnwick/media/images/tarnwick-badge.png", body);
    }

    [Fact]
    public async Task Every_demo_document_is_served_as_a_json_array()
    {
        using var server = ContentServerFixture.Start();
        foreach (var document in new[] { "manifest", "Tarnwick.Appframework.AF_UIStaticPage", Wire.ArticleType })
        {
            var (status, body) = await server.Update(document, Wire.NoCopy);
            Assert.Equal(HttpStatusCode.OK, status);
            // Parse throws on an empty body or "noaction", and GetArrayLength throws on anything
            // but an array. The count then rules out an empty one.
            using var json = System.Text.Json.JsonDocument.Parse(body);
            Assert.True(json.RootElement.GetArrayLength() > 0, document);
        }
    }
}
