using System.IO.Compression;
using System.Text.Json;

namespace Tarnwick.Engine;

/// <summary>
/// A zip file with a "bundle.json" index: <c>{"assets": {"name": {"file": "path in the zip", "kind": "model|texture|audio"}}}</c>.
/// Assets are read from the zip when first asked for and kept until the bundle is unloaded. A model
/// comes out as an inactive scene-object template (copy it with <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>)
/// or, asked as <see cref="ModelAsset"/>, as the model itself. Opening a file that is not such a
/// zip is a logged error and answers null.
/// </summary>
public sealed class AssetBundle
{
    public const string IndexName = "bundle.json";
    /// <summary>No single entry may grow beyond this when read, whatever the zip claims.</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    sealed record Entry(string File, BundleAssetKind Kind);

    static readonly List<AssetBundle> loaded = new();

    readonly string path;
    readonly Dictionary<string, Entry> entries;
    readonly string[] names;
    readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    readonly object gate = new();
    ZipArchive? zip;

    static AssetBundle() => Runtime.RegisterReset(() =>
    {
        lock (loaded)
        {
            foreach (var b in loaded.ToArray()) b.Close();
            loaded.Clear();
        }
    });

    AssetBundle(string path, ZipArchive zip, Dictionary<string, Entry> entries, string[] names)
    {
        this.path = path;
        this.zip = zip;
        this.entries = entries;
        this.names = names;
        name = Path.GetFileNameWithoutExtension(path);
    }

    public string name { get; }
    public string FilePath => path;
    public bool IsLoaded => zip is not null;

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (loaded) return loaded.ToArray();
    }

    /// <summary>The bundle in <paramref name="file"/>, or null (logged) when it is missing, corrupt or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Asset bundle path '{file}' is not usable: {e.Message}");
            return null;
        }
        lock (loaded)
        {
            // One open copy per file: a second load hands out the same bundle.
            var open = loaded.FirstOrDefault(b => b.path == full);
            if (open is not null) return open;
        }
        var bundle = Open(full);
        if (bundle is null) return null;
        lock (loaded)
        {
            var raced = loaded.FirstOrDefault(b => b.path == full);
            if (raced is not null)
            {
                bundle.Close();
                return raced;
            }
            loaded.Add(bundle);
        }
        return bundle;
    }

    /// <summary>Opens the bundle on a worker; yield the request in a routine.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string file)
    {
        var request = new AssetBundleCreateRequest();
        ThreadPool.QueueUserWorkItem(_ => request.Finish(LoadFromFile(file)));
        return request;
    }

    static AssetBundle? Open(string full)
    {
        ZipArchive? zip = null;
        try
        {
            zip = ZipFile.OpenRead(full);
            var index = zip.GetEntry(IndexName);
            if (index is null)
            {
                Log.Error($"Asset bundle '{full}' is not a bundle: it has no {IndexName}.");
                zip.Dispose();
                return null;
            }
            if (index.Length > 4 * 1024 * 1024) throw new InvalidDataException($"{IndexName} is too large");
            Dictionary<string, Entry> entries;
            string[] names;
            using (var s = index.Open())
                (entries, names) = ReadIndex(JsonDocument.Parse(s), zip);
            return new AssetBundle(full, zip, entries, names);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException)
        {
            zip?.Dispose();
            Log.Error(File.Exists(full)
                ? $"Asset bundle '{full}' cannot be read: {e.Message}"
                : $"Asset bundle not found: {full}");
            return null;
        }
    }

    static (Dictionary<string, Entry>, string[]) ReadIndex(JsonDocument doc, ZipArchive zip)
    {
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{IndexName} has no \"assets\" object");
            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var names = new List<string>();
            foreach (var a in assets.EnumerateObject())
            {
                if (a.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"asset \"{a.Name}\" is not an object");
                var file = a.Value.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : throw new InvalidDataException($"asset \"{a.Name}\" names no file");
                var kindText = a.Value.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
                if (!Enum.TryParse<BundleAssetKind>(kindText, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                    throw new InvalidDataException($"asset \"{a.Name}\" has an unknown kind \"{kindText}\"");
                if (zip.GetEntry(file) is null) throw new InvalidDataException($"asset \"{a.Name}\" names \"{file}\", which the zip does not hold");
                if (!entries.TryAdd(a.Name, new Entry(file, kind))) throw new InvalidDataException($"asset \"{a.Name}\" is listed twice");
                names.Add(a.Name);
            }
            return (entries, [.. names]);
        }
    }

    /// <summary>The asset names in the order of the index.</summary>
    public string[] GetAllAssetNames() => [.. names];

    public bool Contains(string assetName) => entries.ContainsKey(assetName);

    public BundleAssetKind? KindOf(string assetName) => entries.TryGetValue(assetName, out var e) ? e.Kind : null;

    /// <summary>
    /// The asset as its natural object: a model as a scene-object template, a texture as
    /// <see cref="Texture2D"/>, a clip as <see cref="AudioClip"/>; null (logged) when missing or unreadable.
    /// Call on the main thread (a model's template is a scene object).
    /// </summary>
    public object? LoadAsset(string assetName) => Load(assetName, asModel: false);

    /// <summary>The asset as <typeparamref name="T"/>; a model answers as <see cref="SceneObject"/> or <see cref="ModelAsset"/>.</summary>
    public T? LoadAsset<T>(string assetName) where T : class
    {
        var value = Load(assetName, asModel: typeof(T) == typeof(ModelAsset));
        if (value is T typed) return typed;
        if (value is not null) Log.Error($"Asset '{assetName}' of bundle '{name}' is a {value.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    /// <summary>Reads and decodes the asset on a worker; the scene-object template is made on the main thread when the request is read.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName)
    {
        var request = new AssetBundleRequest(this, assetName);
        ThreadPool.QueueUserWorkItem(_ => request.Decoded(Decode(assetName)));
        return request;
    }

    object? Load(string assetName, bool asModel)
    {
        var decoded = Decode(assetName);
        return decoded is ModelAsset model && !asModel ? TemplateOf(assetName, model) : decoded;
    }

    internal SceneObject? TemplateOf(string assetName, ModelAsset model)
    {
        var key = "template:" + assetName;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var t) && t is SceneObject { IsDestroyed: false } existing) return existing;
        }
        if (!IsLoaded) return null;
        var template = model.Instantiate();
        template.name = assetName;
        template.SetActive(false);
        SceneObject.DontDestroyOnLoad(template);
        lock (gate) cache[key] = template;
        return template;
    }

    /// <summary>The decoded asset (a model as <see cref="ModelAsset"/>); safe on any thread.</summary>
    internal object? Decode(string assetName)
    {
        if (!entries.TryGetValue(assetName, out var entry))
        {
            Log.Error($"Asset bundle '{name}' has no asset named '{assetName}'.");
            return null;
        }
        byte[] bytes;
        lock (gate)
        {
            if (cache.TryGetValue(assetName, out var done)) return done;
            if (zip is null)
            {
                Log.Error($"Asset bundle '{name}' was unloaded; '{assetName}' cannot be loaded from it.");
                return null;
            }
            try
            {
                var e = zip.GetEntry(entry.File)!;
                if (e.Length > MaxEntryBytes) throw new InvalidDataException($"'{entry.File}' is larger than {MaxEntryBytes} bytes");
                using var s = e.Open();
                using var m = new MemoryStream();
                var buffer = new byte[81920];
                int n;
                while ((n = s.Read(buffer)) > 0)
                {
                    if (m.Length + n > MaxEntryBytes) throw new InvalidDataException($"'{entry.File}' unpacks to more than {MaxEntryBytes} bytes");
                    m.Write(buffer, 0, n);
                }
                bytes = m.ToArray();
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException)
            {
                Log.Error($"Asset '{assetName}' of bundle '{name}' cannot be read: {ex.Message}");
                return null;
            }
        }
        object? value = entry.Kind switch
        {
            BundleAssetKind.Model => ModelAsset.FromGlb(bytes, assetName),
            BundleAssetKind.Texture => Texture2D.FromBytes(bytes, assetName),
            BundleAssetKind.Audio => AudioClip.FromBytes(bytes, assetName),
            _ => null,
        };
        if (value is null) return null;
        lock (gate) return cache.TryAdd(assetName, value) ? value : cache[assetName];
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects it handed out
    /// go too (model templates are destroyed); without, they stay usable and only the file is let go.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Close();
        lock (loaded) loaded.Remove(this);
        List<object> objects;
        lock (gate)
        {
            objects = [.. cache.Values];
            cache.Clear();
        }
        if (!unloadAllLoadedObjects) return;
        foreach (var o in objects)
            if (o is SceneObject { IsDestroyed: false } so) SceneObject.Destroy(so);
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    void Close()
    {
        lock (gate)
        {
            zip?.Dispose();
            zip = null;
        }
    }

    public override string ToString() => $"AssetBundle '{name}' ({names.Length} assets)";
}
