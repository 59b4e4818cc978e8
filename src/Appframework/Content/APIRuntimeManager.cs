using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The content runtime singleton: the start-up sync (.Sync), the local content store (.Store) and
/// the UI group helpers every screen uses (.UiHelpers). The template lookups and the file
/// downloader answer under its name from the folders that own them (TemplateLookups, FileDownloads).
/// Created on first use and kept across scene changes.
/// </summary>
public partial class APIRuntimeManager : Component
{
    public const string ObjectName = "_APIRuntimeManager";

    public static APIRuntimeManager? instance;
    /// <summary>The app manager that checked in; null until then.</summary>
    public static IStartupShell? AppManager;
    /// <summary>Set once the manifest update has finished.</summary>
    public static bool ComponentsUpdated;
    /// <summary>Set once the static-page update has finished.</summary>
    public static bool StaticsUpdated;

    /// <summary>True while the start-up sync or a download runs.</summary>
    public bool Busy;
    /// <summary>Whether the content server was reachable at the last attempt.</summary>
    public bool NetworkPresent = true;

    /// <summary>
    /// Seconds the start's first request (the probe of the server's root) may take: a server that
    /// accepts connections and never answers must not hold the start for the full request limit.
    /// </summary>
    public double ProbeTimeoutSeconds = 5;
    public JsonParcel lastParcel = new();
    /// <summary>Records applied from the last local document loaded.</summary>
    public int LocalJsonRecCount;
    public bool CancelDownload;
    public long totbytes, bytesloaded;

    static APIRuntimeManager() => Runtime.RegisterReset(Forget);

    public static APIRuntimeManager Instance
    {
        get
        {
            if (instance.IsAlive()) return instance;
            var go = new SceneObject(ObjectName);
            SceneObject.DontDestroyOnLoad(go);
            instance = go.AddComponent<APIRuntimeManager>();
            return instance;
        }
    }

    /// <summary>The runtime manager when there is one; never makes one.</summary>
    public static APIRuntimeManager? Existing => instance.IsAlive() ? instance : null;

    /// <summary>The app manager registers itself before it starts the sync.</summary>
    public static void CheckIn(IStartupShell appManager)
    {
        AppManager = appManager;
        _ = Instance;
    }

    protected override void Awake()
    {
        if (instance is null || !instance.IsAlive()) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    static void Forget()
    {
        instance = null;
        AppManager = null;
        ComponentsUpdated = false;
        StaticsUpdated = false;
        MaxDocumentBytes = DefaultMaxDocumentBytes;
    }

    /// <summary>The answer of the last update request.</summary>
    public sealed class JsonParcel
    {
        /// <summary>Null when nothing came.</summary>
        public string? json;
        public DateTime lastmodified = DateTime.MinValue;
    }

    /// <summary>One file of the server's file list. The downloads keep the in-memory link to its batch themselves.</summary>
    public class Download
    {
        public string? Url;
        public string? LocalRemoveURL;
        public DateTime LastUpdate;
        public ContentStorageType ContentType;
        public ContentStorageMethod ContentMethod;
        public long Size;
    }
}
