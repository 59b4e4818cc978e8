using System.Text.Json;

namespace Tarnwick.Engine;

/// <summary>An asset being loaded from a bundle; yield it in a routine, then read <see cref="asset"/> on the main thread.</summary>
public sealed class AssetBundleRequest : IRoutineWait
{
    readonly AssetBundle bundle;
    readonly string assetName;
    volatile bool done;
    object? decoded;
    object? result;
    bool resolved;

    internal AssetBundleRequest(AssetBundle bundle, string assetName)
    {
        this.bundle = bundle;
        this.assetName = assetName;
    }

    public bool isDone => done;
    public bool KeepWaiting => !done;

    /// <summary>The loaded asset (a model as its scene-object template), or null.</summary>
    public object? asset
    {
        get
        {
            if (!done) return null;
            if (!resolved)
            {
                resolved = true;
                result = decoded is ModelAsset model ? bundle.TemplateOf(assetName, model) : decoded;
            }
            return result;
        }
    }

    internal void Decoded(object? value)
    {
        decoded = value;
        done = true;
    }
}
