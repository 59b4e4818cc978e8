using System.Reflection;
using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Workspace-wide settings: the content server's addresses, the three built-in configuration
/// objects and the few values that must survive a restart. Everything is static.
/// </summary>
public static partial class APIWorkspace
{
    /// <summary>
    /// Deployment settings file in the permanent data folder:
    /// {"Server": "...", "PublicServer": "...", "RequestTimeoutSeconds": 30, "MaxDocumentMB": 64,
    /// "PictureBudgetMB": 256, "MapTypes": {...}}.
    /// </summary>
    public const string SettingsFileName = "settings.json";
    public const string DefaultServer = "http://127.0.0.1:5080/";
    public const string DefaultPublicServer = "http://127.0.0.1:5080/";
    /// <summary>Sent until the server has assigned the device its own ID.</summary>
    public const string PlaceholderUniqueID = "n0d3v1c3y3t5";

    public const string UITemplatesResource = "FrameworkRefs/UITemplates";
    public const string ManifestResource = "FrameworkRefs/AppManifest";
    public const string StyleSheetResource = "FrameworkRefs/StyleSheet";

    static string? server, publicServer, settingsServer, settingsPublicServer;
    static AFAppManifest? manifest;
    static AFStyleSheet? styleSheet;
    static AFUITemplates? uiTemplates;
    static string? engineVersion;

    static APIWorkspace() => Runtime.RegisterReset(Forget);

    /// <summary>Base URL of the content server, ending in "/". Read from the settings file unless set.</summary>
    public static string Server
    {
        get { LoadSettings(); return server!; }
        set { var v = CheckBaseUrl(value, nameof(Server)); LoadSettings(); server = v; }
    }

    /// <summary>Public secure base URL of the same service, ending in "/"; used only by <see cref="URLPostFix"/>.</summary>
    public static string PublicServer
    {
        get { LoadSettings(); return publicServer!; }
        set { var v = CheckBaseUrl(value, nameof(PublicServer)); LoadSettings(); publicServer = v; }
    }

    public static AFAppManifest? Manifest
    {
        get => manifest ??= Resources.Load<AFAppManifest>(ManifestResource);
        set => manifest = value;
    }

    public static AFStyleSheet? StyleSheet
    {
        get => styleSheet ??= Resources.Load<AFStyleSheet>(StyleSheetResource);
        set => styleSheet = value;
    }

    public static AFUITemplates? UITemplates
    {
        get => uiTemplates ??= Resources.Load<AFUITemplates>(UITemplatesResource);
        set => uiTemplates = value;
    }

    /// <summary>The app's product name; prefix of the data-use preference key.</summary>
    public static string ProductName { get; set; } = "TarnwickGuide";

    /// <summary>The running engine's version, matched against the manifest's bundle builds.</summary>
    public static string EngineVersion
    {
        get => engineVersion ??= typeof(Runtime).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(Runtime).Assembly.GetName().Version?.ToString() ?? "";
        set => engineVersion = value;
    }

    // ---- stored preferences ----

    public static int LanguageIndx
    {
        get => StoredPrefs.GetInt("_Language", 0);
        set { StoredPrefs.SetInt("_Language", value); StoredPrefs.Save(); }
    }

    public static string UniqueID
    {
        get => StoredPrefs.GetString("_UNQID", PlaceholderUniqueID) ?? PlaceholderUniqueID;
        set { StoredPrefs.SetString("_UNQID", value); StoredPrefs.Save(); }
    }

    public static string? SubscribeEmail
    {
        get => StoredPrefs.GetString("_SubscribeEmail");
        set { StoredPrefs.SetString("_SubscribeEmail", value); StoredPrefs.Save(); }
    }

    public static string? SubscribeName
    {
        get => StoredPrefs.GetString("_SubscribeName");
        set { StoredPrefs.SetString("_SubscribeName", value); StoredPrefs.Save(); }
    }

    public static bool IsDraftMode
    {
        get => StoredPrefs.GetInt("_DraftMode", 0) == 1;
        set { StoredPrefs.SetInt("_DraftMode", value ? 1 : 0); StoredPrefs.Save(); }
    }

    public static string DataAllowedKey => ProductName + ".DataAllowed";

    /// <summary>Written to memory only; it reaches the file with the next save of the preferences.</summary>
    public static bool DataAllowed
    {
        get => StoredPrefs.GetInt(DataAllowedKey, 1) == 1;
        set => StoredPrefs.SetInt(DataAllowedKey, value ? 1 : 0);
    }

    // ---- addresses ----

    /// <summary>Maps an address on <see cref="Server"/> to the same address on <see cref="PublicServer"/>; anything else is unchanged.</summary>
    public static string URLPostFix(string url) => URLPostFix(url, Server, PublicServer);

    public static string URLPostFix(string url, string serverBase, string publicBase)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(serverBase)) return url;
        return url.Contains(serverBase, StringComparison.Ordinal) ? url.Replace(serverBase, publicBase, StringComparison.Ordinal) : url;
    }

    /// <summary>Server + tenant + "/api/"; null when no manifest can be loaded.</summary>
    public static string? AppApiURL
    {
        get
        {
            var m = Manifest;
            if (m is null) return null;
            // The tenant is one path segment: a "/" or "?" in it must not move the request elsewhere.
            return Server + Uri.EscapeDataString(m.AppTenantID ?? "") + "/api/";
        }
    }

    /// <summary>Index into the manifest's bundle builds of the one that suits the running engine.</summary>
    public static int BundleEngineVersionIndx =>
        BundleEngineVersionIndxFor(Manifest?.appSettings?.Versions, EngineVersion);

    public static int BundleEngineVersionIndxFor(IReadOnlyList<string?>? versions, string engine)
    {
        if (versions is null || versions.Count == 0 || string.IsNullOrEmpty(engine)) return 0;
        foreach (var b in versions)
        {
            if (b is null || !b.StartsWith("B-", StringComparison.Ordinal)) continue;
            var bare = b.Replace("B-", "", StringComparison.Ordinal);
            if (bare.Length > 0 && engine.Contains(bare, StringComparison.Ordinal))
            {
                for (var i = 0; i < versions.Count; i++)
                {
                    if (versions[i] == b) return i;
                }
            }
        }
        for (var i = 0; i < versions.Count; i++)
        {
            var v = versions[i];
            if (!string.IsNullOrEmpty(v) && engine.Contains(v, StringComparison.Ordinal)) return i;
        }
        return 0;
    }

    // ---- deployment settings ----

    /// <summary>Shortest and longest request limit a settings file may give, in seconds.</summary>
    public const double MinRequestTimeoutSeconds = 1, MaxRequestTimeoutSeconds = 600;

    /// <summary>The addresses the settings file names (null where it names none), whatever has been set since.</summary>
    public static (string? Server, string? PublicServer) SettingsAddresses()
    {
        LoadSettings();
        return (settingsServer, settingsPublicServer);
    }

    static void LoadSettings()
    {
        if (server is not null) return;
        server = DefaultServer;
        publicServer = DefaultPublicServer;
        mapTypes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        settingsServer = settingsPublicServer = null;
        var path = Path.Combine(DataPaths.PersistentDataPath, SettingsFileName);
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Settings file " + path + " is not a JSON object; using the default server addresses");
                return;
            }
            settingsServer = ReadUrl(doc.RootElement, "Server", path);
            settingsPublicServer = ReadUrl(doc.RootElement, "PublicServer", path);
            server = settingsServer ?? server;
            publicServer = settingsPublicServer ?? publicServer;
            ReadMapTypes(doc.RootElement, path);
            if (ReadMegabytes(doc.RootElement, "MaxDocumentMB", 1, 4096, path) is { } documents) APIRuntimeManager.MaxDocumentBytes = documents;
            if (ReadMegabytes(doc.RootElement, "PictureBudgetMB", 16, 65536, path) is { } pictures) PictureBudget.BudgetBytes = pictures;
            if (doc.RootElement.TryGetProperty("RequestTimeoutSeconds", out var limit))
            {
                // a limit of hours (or of 1e300, which overflows the timer) makes every request fail
                if (limit.ValueKind == JsonValueKind.Number && limit.TryGetDouble(out var seconds) && seconds is >= MinRequestTimeoutSeconds and <= MaxRequestTimeoutSeconds)
                    WebRequest.DefaultTimeoutSeconds = seconds;
                else
                {
                    WebRequest.DefaultTimeoutSeconds = WebRequest.StandardTimeoutSeconds;
                    Log.Error("Settings file " + path + ": \"RequestTimeoutSeconds\" must be a number of seconds from 1 to 600, not " + limit.GetRawText() + "; using the default " + WebRequest.StandardTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read settings file " + path + ": " + e.Message);
        }
    }

    /// <summary>A size given in megabytes, as bytes; null (with a log line for a bad one) to keep the default.</summary>
    static long? ReadMegabytes(JsonElement root, string key, int min, int max, string path)
    {
        if (!root.TryGetProperty(key, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var mb) && mb >= min && mb <= max) return mb * 1024L * 1024;
        Log.Error("Settings file " + path + ": \"" + key + "\" must be a whole number of megabytes from " + min.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to " + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", not " + value.GetRawText() + "; using the default");
        return null;
    }

    static string? ReadUrl(JsonElement root, string key, string path)
    {
        if (!root.TryGetProperty(key, out var value)) return null;
        if (value.ValueKind == JsonValueKind.String && TryBaseUrl(value.GetString(), out var url)) return url;
        Log.Error("Settings file " + path + ": \"" + key + "\" is not an http or https address; using the default");
        return null;
    }

    static string CheckBaseUrl(string value, string name) =>
        TryBaseUrl(value, out var url) ? url : throw new ArgumentException($"{name} must be an absolute http or https address, not '{value}'.", name);

    static bool TryBaseUrl(string? value, out string url)
    {
        url = "";
        if (string.IsNullOrWhiteSpace(value)) return false;
        var v = value.Trim();
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return false;
        url = v.EndsWith('/') ? v : v + "/";
        return true;
    }

    static void Forget()
    {
        server = publicServer = settingsServer = settingsPublicServer = null;
        mapTypes = null;
        manifest = null;
        styleSheet = null;
        uiTemplates = null;
    }
}
