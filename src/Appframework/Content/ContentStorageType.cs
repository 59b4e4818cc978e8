using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwick.Appframework;

/// <summary>Kind of a fetched file; also the name of its folder under each storage root.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ContentStorageType>))]
public enum ContentStorageType { image = 0, video = 1, audio = 2, bundle = 3, json = 4, xml = 5 }
