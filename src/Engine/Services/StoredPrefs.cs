using System.Globalization;
using System.Text.Json;

namespace Tarnwick.Engine;

/// <summary>
/// Key → int, float or string values that survive restarts, kept in "prefs.json" in the data
/// folder. The file is read on first use; setters change memory and <see cref="Save"/> writes the
/// whole file atomically (also done when the app quits). A value keeps its type: asking for an int
/// under a key that holds a string answers the default.
/// </summary>
public static class StoredPrefs
{
    public const string FileName = "prefs.json";

    enum Kind : byte { Int, Float, String }

    readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    static readonly object gate = new();
    static Dictionary<string, Value>? values;
    static int loadedGeneration = -1;
    static bool dirty;

    static StoredPrefs() => Runtime.RegisterReset(Forget);

    /// <summary>The file the preferences live in.</summary>
    public static string FilePath => Path.Combine(DataPaths.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var v) ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var v) ? v.Float : defaultValue;

    public static string? GetString(string key, string? defaultValue = null) =>
        TryGet(key, Kind.String, out var v) ? v.Text : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    /// <summary>Stores a string; null removes the key, which then answers the caller's default.</summary>
    public static void SetString(string key, string? value)
    {
        if (value is null) DeleteKey(key);
        else Set(key, new Value(Kind.String, 0, 0, value));
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Loaded().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) dirty |= Loaded().Remove(key);
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            Loaded().Clear();
            dirty = true;
        }
    }

    /// <summary>Writes every value to the file. False (and an error in the log) when the file could not be written; memory keeps the values.</summary>
    public static bool Save()
    {
        lock (gate)
        {
            var map = Loaded();
            var path = FilePath;
            try
            {
                AtomicFile.Write(path, stream => WriteJson(stream, map));
                dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save preferences to {path}: {e.Message}");
                return false;
            }
        }
    }

    static bool TryGet(string key, Kind kind, out Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (Loaded().TryGetValue(key, out value) && value.Kind == kind) return true;
        }
        value = default;
        return false;
    }

    static void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Loaded()[key] = value;
            dirty = true;
        }
    }

    /// <summary>The values in memory, read from the file on first use or after the data folder moved.</summary>
    static Dictionary<string, Value> Loaded()
    {
        var generation = DataPaths.Generation;
        if (values is not null && loadedGeneration == generation) return values;
        values = Read(FilePath);
        loadedGeneration = generation;
        dirty = false;
        // Reset clears the quit handlers and forgets us, so each load subscribes once.
        Runtime.Quitting -= SaveOnQuit;
        Runtime.Quitting += SaveOnQuit;
        return values;
    }

    static void SaveOnQuit()
    {
        bool pending;
        lock (gate) pending = values is not null && dirty && loadedGeneration == DataPaths.Generation;
        if (pending) Save();
    }

    /// <summary>Forgets what was loaded, as a restart does; unsaved changes are lost.</summary>
    static void Forget()
    {
        lock (gate)
        {
            values = null;
            loadedGeneration = -1;
            dirty = false;
        }
    }

    static Dictionary<string, Value> Read(string path)
    {
        var map = new Dictionary<string, Value>(StringComparer.Ordinal);
        if (!File.Exists(path)) return map;
        try
        {
            ParseInto(File.ReadAllBytes(path), map);
            return map;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or FormatException)
        {
            var aside = path + ".corrupt";
            Log.Error($"Stored preferences file {path} could not be read ({e.Message}); moved to {aside}, starting from defaults.");
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not move {path} aside: {m.Message}");
            }
            map.Clear();
            return map;
        }
    }

    // File shape: {"int":{"k":1},"float":{"k":0.5},"string":{"k":"v"}}; a key appears in one section only.
    static void ParseInto(byte[] json, Dictionary<string, Value> map)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            var kind = section.Name switch
            {
                "int" => Kind.Int,
                "float" => Kind.Float,
                "string" => Kind.String,
                _ => throw new InvalidDataException($"unknown section '{section.Name}'"),
            };
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"section '{section.Name}' is not an object");
            foreach (var item in section.Value.EnumerateObject())
            {
                try
                {
                    map[item.Name] = kind switch
                    {
                        Kind.Int => new Value(Kind.Int, item.Value.GetInt32(), 0, null),
                        Kind.Float => new Value(Kind.Float, 0, ReadFloat(item.Value), null),
                        _ => new Value(Kind.String, 0, 0, item.Value.ValueKind == JsonValueKind.String ? item.Value.GetString() : throw new InvalidDataException("not a string")),
                    };
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
                {
                    throw new InvalidDataException($"'{item.Name}' is not a valid {section.Name}", e);
                }
            }
        }
    }

    // Non-finite floats are stored as strings, since JSON numbers cannot hold them.
    static float ReadFloat(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : e.GetSingle();

    static void WriteJson(Stream stream, Dictionary<string, Value> map)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var (name, kind) in new[] { ("int", Kind.Int), ("float", Kind.Float), ("string", Kind.String) })
        {
            w.WriteStartObject(name);
            foreach (var (key, v) in map.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                switch (kind)
                {
                    case Kind.Int: w.WriteNumber(key, v.Int); break;
                    case Kind.Float when float.IsFinite(v.Float): w.WriteNumber(key, v.Float); break;
                    case Kind.Float: w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(key, v.Text); break;
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
    }
}
