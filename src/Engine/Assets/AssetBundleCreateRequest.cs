using System.Text.Json;

namespace Tarnwick.Engine;

/// <summary>An asset bundle being opened; yield it in a routine, then read <see cref="assetBundle"/>.</summary>
public sealed class AssetBundleCreateRequest : IRoutineWait
{
    volatile bool done;
    AssetBundle? bundle;

    public bool isDone => done;
    public bool KeepWaiting => !done;
    public AssetBundle? assetBundle => done ? bundle : null;

    internal void Finish(AssetBundle? b)
    {
        bundle = b;
        done = true;
    }
}
