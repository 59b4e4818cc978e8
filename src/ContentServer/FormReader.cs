using Microsoft.AspNetCore.Http;

namespace Tarnwick.ContentServer;

/// <summary>Reads the URL-encoded form every API request carries, or says why it cannot.</summary>
static class FormReader
{
    public static async Task<(IFormCollection? Form, ErrorText? Error)> ReadAsync(HttpContext context, string help)
    {
        if (!context.Request.HasFormContentType) return (null, ErrorText.BadRequest("The body is not a URL-encoded form. " + help));
        try { return (await context.Request.ReadFormAsync(context.RequestAborted), null); }
        catch (InvalidDataException e) { return (null, ErrorText.BadRequest($"The form cannot be read ({e.Message}). " + help)); }
    }
}
