using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Tarnwick.ContentServer;

/// <summary>Reads the URL-encoded form every API request carries, or says why it cannot.</summary>
static class FormReader
{
    public static async Task<(IFormCollection? Form, ErrorText? Error)> ReadAsync(HttpContext context, string help)
    {
        if (!context.Request.HasFormContentType) return (null, ErrorText.BadRequest("The body is not a URL-encoded form. " + help));
        if (UnreadableCharset(context.Request.ContentType) is { } charset)
            return (null, ErrorText.UnsupportedMediaType($"The form's charset \"{charset}\" cannot be read; send it as UTF-8 (or without a charset)."));
        try { return (await context.Request.ReadFormAsync(context.RequestAborted), null); }
        catch (InvalidDataException e) { return (null, ErrorText.BadRequest($"The form cannot be read ({e.Message}). " + help)); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, ErrorText.TooLarge($"The form is larger than {ContentServerHost.MaxRequestBodySize:N0} bytes."));
        }
    }

    /// <summary>A charset the runtime refuses to decode (UTF-7 is switched off for safety), or null when the form can be read.</summary>
    static string? UnreadableCharset(string? contentType)
    {
        // Apps send no charset; parsing the header for every report only to find none costs allocations.
        if (contentType is null || !contentType.Contains("charset", StringComparison.OrdinalIgnoreCase)) return null;
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type) || type.Charset.Length == 0) return null;
        try
        {
            _ = type.Encoding;
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or DecoderFallbackException)
        {
            return type.Charset.ToString();
        }
    }
}
