/*
 * Carries one refusal as an endpoint result. The constructor is private, so callers go through the
 * static factories, each of which fixes the status; the framework later calls ExecuteAsync to
 * write it out. Instances do not change once made, and only TooManyRequests sets a wait.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Metadata;

namespace Tarnwick.ContentServer;

/// <summary>
/// Every refusal the server answers: a status and one line of plain text saying why, which the
/// app shows as it is.
/// </summary>
public sealed class ErrorText : IResult, IStatusCodeHttpResult, IContentTypeHttpResult, IValueHttpResult<string>
{
    public const string TextType = "text/plain; charset=utf-8";

    ErrorText(int status, string message, TimeSpan? retryAfter = null)
    {
        StatusCode = status;
        Value = message;
        RetryAfter = retryAfter;
    }

    public int StatusCode { get; }

    /// <summary>
    /// Implemented explicitly because the interface wants a nullable int, while callers of the
    /// class get a plain one.
    /// </summary>
    int? IStatusCodeHttpResult.StatusCode => StatusCode;

    public string Value { get; }

    public string ContentType => TextType;

    public TimeSpan? RetryAfter { get; }

    public static ErrorText NotFound(string message) => new(StatusCodes.Status404NotFound, message);

    public static ErrorText BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);

    public static ErrorText UnsupportedMediaType(string message) => new(StatusCodes.Status415UnsupportedMediaType, message);

    public static ErrorText TooLarge(string message) => new(StatusCodes.Status413PayloadTooLarge, message);

    public static ErrorText TooManyRequests(string message, TimeSpan retryAfter) => new(StatusCodes.Status429TooManyRequests, message, retryAfter);

    public static ErrorText Unavailable(string message) => new(StatusCodes.Status503ServiceUnavailable, message);

    public Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        httpContext.Response.StatusCode = StatusCode;
        httpContext.Response.ContentType = TextType;
        // The header takes whole seconds. Rounding up keeps a client from returning early, and the
        // floor of 1 covers a zero or negative wait: 12.1 s gives 13, 0 s gives 1.
        if (RetryAfter is { } wait)
            httpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Writing the body can start the response, so the status and headers must be set before
        // this. The newline is added here, so messages come without one.
        return httpContext.Response.WriteAsync(Value + "\n", httpContext.RequestAborted);
    }
}
