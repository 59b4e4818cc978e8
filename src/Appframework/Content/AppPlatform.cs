using System.ComponentModel;
using System.Diagnostics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Every seam through which the app reaches the device, or a feature built beside it: the program
/// fills one holder at start, tests change the one they need, and an engine reset puts a fresh
/// holder with the desktop defaults back. Features above the shell (collectables, seasons, the map,
/// the AR manager's adoption store and placement references) register under their own interface,
/// so this holder names none of their types.
/// </summary>
public sealed class AppPlatform
{
    static AppPlatform() => Runtime.RegisterReset(() => Current = new AppPlatform());

    public static AppPlatform Current { get; private set; } = new();

    /// <summary>The composition root hands over the holder it filled.</summary>
    public static void Use(AppPlatform platform) => Current = platform ?? throw new ArgumentNullException(nameof(platform));

    /// <summary>Starts the handler for an address already checked; true when the handler took it.</summary>
    public Func<string, bool> OpenAddress { get; set; } = StartDefaultHandler;

    /// <summary>Opens linked records; when unset, the app manager does if it can.</summary>
    public ITemplateRecordLauncher? RecordLauncher { get; set; }

    /// <summary>How the device reaches the network: detected from the interfaces unless the program fixes it.</summary>
    public Func<NetworkReachability> Network { get; set; } = () => Reachability.Current;

    /// <summary>Free bytes of the drive that holds the data folder.</summary>
    public Func<long> FreeBytes { get; set; } = () => DataPaths.FreeBytes(DataPaths.PersistentDataPath);

    /// <summary>Set when the app quits to start again (leaving draft mode); the program relaunches itself.</summary>
    public bool RestartRequested { get; set; }

    /// <summary>Orientation asked of the screen; a desktop window keeps its shape and only remembers the request.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>Whether the screen may dim: <see cref="AppScreen.NeverSleep"/> while a fullscreen video plays.</summary>
    public int SleepTimeout { get; set; } = AppScreen.SystemSetting;

    /// <summary>Take the iOS addresses of asset bundles on the desktop (to check content meant for iOS).</summary>
    public bool TestIOSBundles { get; set; }

    /// <summary>While this answers true (an AR screen change), bundle loads wait.</summary>
    public Func<bool>? HoldBundleLoads { get; set; }

    /// <summary>Called with each bundle loaded, so its owner can unload it when the experience ends.</summary>
    public Action<AssetBundle>? BundleLoaded { get; set; }

    /// <summary>The content name of the point of interest the visitor last launched, or null; the map supplies it.</summary>
    public Func<string?>? LastLaunchedPOIName { get; set; }

    /// <summary>
    /// Reads the finished frame into a texture, into the given buffer when it has the screen's size;
    /// the window host's screenshot unless a test supplies one.
    /// </summary>
    public Func<byte[]?, Texture2D?> CaptureScreen { get; set; } = ScreenCapture.CaptureScreenshotAsTexture;

    readonly Dictionary<Type, object> features = [];

    /// <summary>The feature registered under <typeparamref name="T"/>; null until it exists, and the steps that use it are skipped.</summary>
    public T? Feature<T>() where T : class => features.TryGetValue(typeof(T), out var f) ? (T)f : null;

    public void SetFeature<T>(T? feature) where T : class
    {
        if (feature is null) features.Remove(typeof(T));
        else features[typeof(T)] = feature;
    }

    static bool StartDefaultHandler(string address)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Error("Could not open " + address + ": " + e.Message);
            return false;
        }
    }
}
