using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwick.Appframework;

/// <summary>How a fetched file is stored. The names are the wire names, spelling included.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ContentStorageMethod>))]
public enum ContentStorageMethod { StorePerminant = 0, StoreCache = 1, Stream = 2 }
