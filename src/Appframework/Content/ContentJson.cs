using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwick.Appframework;

/// <summary>
/// The one JSON setup for content documents: public fields by their names (case as written),
/// unknown keys ignored, missing keys keep the field's default. The three storage/asset
/// enumerations carry their own by-name converters; every other enumeration is a number.
/// </summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="json"/>; a malformed document throws <see cref="JsonException"/>.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>
    /// Parses a whole document without throwing for bad text: the error's message comes back
    /// instead. Touches nothing but the text.
    /// </summary>
    public static ParsedDocument<T> ParseDocument<T>(string json) where T : class
    {
        try
        {
            return new(JsonSerializer.Deserialize<T>(json, Options), null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return new(null, e.Message);
        }
    }

    /// <summary>As <see cref="ParseDocument{T}(string)"/>, from UTF-8 bytes.</summary>
    public static ParsedDocument<T> ParseDocument<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        try
        {
            return new(JsonSerializer.Deserialize<T>(utf8, Options), null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return new(null, e.Message);
        }
    }

    /// <summary>True when <paramref name="json"/> parses as a <typeparamref name="T"/> that is not null.</summary>
    public static bool TryParse<T>(string? json, out T? value) where T : class
    {
        value = null;
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return value is not null;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }
}
