/*
 * Talks to a running ContentServerFixture over real connections, and builds the JSON documents
 * that tests store in it. Update posts a form as an HTTP client would, while RawGet writes its
 * request straight to a TCP socket. Each call opens and closes its own connection, so calls share
 * no state.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

/// <summary>Requests as the app sends them, over a real HttpClient.</summary>
static class Wire
{
    public const string ArticleType = "Tarnwick.Appframework.AF_UITemplate_Article";
    /// <summary>
    /// The earliest DateTime, so any real change time is later.
    /// </summary>
    public const string NoCopy = "0001-01-01T00:00:00";

    public static async Task<(HttpStatusCode Status, string Body)> Update(this ContentServerFixture server, string document, string lastLocal,
        bool draft = false, string tenant = ContentServerFixture.DefaultTenant)
    {
        using var client = new HttpClient();
        using var form = new FormUrlEncodedContent([new("LastLocal", lastLocal), new("Action", document)]);
        using var response = await client.PostAsync(server.ApiUrl(tenant) + (draft ? "updatedraft" : "update"), form);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A request line sent byte for byte, so no client tidies the path first.</summary>
    public static async Task<(int Status, string Response)> RawGet(this ContentServerFixture server, string rawPath)
    {
        var uri = new Uri(server.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using var stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream after its reply; on a connection
        // kept open, ReadToEndAsync would go on waiting.
        var request = $"GET {rawPath} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var text = await reader.ReadToEndAsync();
        // "HTTP/1.1 404 Not Found" splits into three parts, and the second is 404.
        var status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text);
    }

    public static string Record(int id, string entry, string type = ArticleType) =>
        $$"""{"ID":{{id}},"PrefabName":"AF_UITemplate_Article","TemplateName":"Articles","Type":"{{type}}","BaseType":"Tarnwick.Appframework.AF_UITemplateBase","EntryName":"{{entry}}","Settings":"{}","Content":"{\"Link\":[]}","RequiredFields":[],"HiddenFields":[],"OptionalElements":[],"UsedElements":[]}""";

    /// <summary>
    /// With no records this gives "[]".
    /// </summary>
    public static string Document(params string[] records) => "[" + string.Join(",", records) + "]";
}
