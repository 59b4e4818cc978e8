/*
 * Selects how AssetBundle decodes an entry; index text matches ignoring case.
 */
using System.Text.Json;

namespace Tarnwick.Engine;

public enum BundleAssetKind { Model, Texture, Audio }
