using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwick.Appframework;

/// <summary>Kind of asset a UI object with a GUID lives in.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<GUIDAssetType>))]
public enum GUIDAssetType { Null = 0, ImportedAsset = 1, SceneObject = 2, SourceAsset = 3 }
