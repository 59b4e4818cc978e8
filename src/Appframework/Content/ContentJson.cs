using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwick.Appframework;

/// <summary>How a fetched file is stored. The names are the wire names, spelling included.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ContentStorageMethod>))]
public enum ContentStorageMethod { StorePerminant = 0, StoreCache = 1, Stream = 2 }

/// <summary>Kind of a fetched file; also the name of its folder under each storage root.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ContentStorageType>))]
public enum ContentStorageType { image = 0, video = 1, audio = 2, bundle = 3, json = 4, xml = 5 }

/// <summary>Kind of asset a UI object with a GUID lives in.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<GUIDAssetType>))]
public enum GUIDAssetType { Null = 0, ImportedAsset = 1, SceneObject = 2, SourceAsset = 3 }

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

/// <summary>A parsed document (null for the JSON literal null), or why the text could not be read.</summary>
public readonly record struct ParsedDocument<T>(T? Value, string? Error) : IParsedDocument where T : class
{
    public bool Readable => Error is null && Value is not null;
}

/// <summary>A parse result, whatever document it holds.</summary>
public interface IParsedDocument
{
    /// <summary>False when the text was not a document of the kind asked for.</summary>
    bool Readable { get; }
}
