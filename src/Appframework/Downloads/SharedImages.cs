using System.Diagnostics.CodeAnalysis;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Decoded display images by address and date, held weakly: a picture stays shared while some view
/// shows it and goes with the last one. Callers asking for an address already on its way wait for
/// that request instead of starting another.
/// </summary>
internal static class SharedImages
{
    static readonly Dictionary<string, WeakReference<Texture2D>> loaded = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Action<Texture2D?>>> waiting = new(StringComparer.Ordinal);

    static SharedImages() => Runtime.RegisterReset(() =>
    {
        loaded.Clear();
        waiting.Clear();
    });

    public static bool TryGet(string key, [NotNullWhen(true)] out Texture2D? texture)
    {
        texture = null;
        if (!loaded.TryGetValue(key, out var weak)) return false;
        if (weak.TryGetTarget(out texture)) return true;
        loaded.Remove(key);
        return false;
    }

    /// <summary>Adds a caller for the key; true when it is the first, which then makes the request.</summary>
    public static bool Join(string key, Action<Texture2D?> onLoaded)
    {
        if (waiting.TryGetValue(key, out var callers))
        {
            callers.Add(onLoaded);
            return false;
        }
        waiting[key] = [onLoaded];
        return true;
    }

    public static void Complete(string key, Texture2D? texture)
    {
        if (texture is not null) loaded[key] = new WeakReference<Texture2D>(texture);
        if (!waiting.Remove(key, out var callers)) return;
        foreach (var callback in callers)
        {
            try { callback(texture); }
            catch (Exception e) { Log.Exception(e, "Image callback failed"); }
        }
    }
}
