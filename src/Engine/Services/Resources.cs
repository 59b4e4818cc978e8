using System.Reflection;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// Built-in resources by path: objects the program registers at start (configuration objects,
/// scene-object templates) and files embedded in its assemblies. A missing path answers null.
/// Cleared on <see cref="Runtime.Reset"/>; the program registers again after a reset.
/// </summary>
public static class Resources
{
    sealed class Entry(object? value, Func<object?>? factory)
    {
        public object? Value = value;
        public Func<object?>? Factory = factory;
    }

    readonly record struct Embedded(Assembly Assembly, string Name);

    static readonly object gate = new();
    static readonly Dictionary<string, Entry> objects = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Embedded> embedded = new(StringComparer.Ordinal);

    static Resources() => Runtime.RegisterReset(Clear);

    public static void Register(string path, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (gate) objects[Normalize(path)] = new Entry(value, null);
    }

    /// <summary>Registers a factory, called once on the first load of <paramref name="path"/>.</summary>
    public static void Register(string path, Func<object?> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (gate) objects[Normalize(path)] = new Entry(null, factory);
    }

    /// <summary>
    /// Makes the assembly's embedded files whose names start with <paramref name="prefix"/> loadable by
    /// the rest of the name, with or without its extension; "/" and "." between folders are the same.
    /// </summary>
    public static void RegisterEmbedded(Assembly assembly, string prefix)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(prefix);
        lock (gate)
        {
            foreach (var name in assembly.GetManifestResourceNames())
            {
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.Length == prefix.Length) continue;
                var rest = EmbeddedKey(name[prefix.Length..].TrimStart('.', '/'));
                var item = new Embedded(assembly, name);
                embedded[rest] = item;
                var dot = rest.LastIndexOf('.');
                if (dot > 0) embedded.TryAdd(rest[..dot], item);
            }
        }
    }

    /// <summary>The registered object (a factory's result), else an embedded file's bytes, else null.</summary>
    public static object? Load(string path)
    {
        var key = Normalize(path);
        Entry? entry;
        lock (gate) objects.TryGetValue(key, out entry);
        if (entry is not null) return Resolve(key, entry);
        return LoadBytes(path);
    }

    /// <summary>
    /// The resource as <typeparamref name="T"/>; null when missing or of another type. An embedded
    /// file answers as string (UTF-8 text) or byte[].
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        Entry? entry;
        lock (gate) objects.TryGetValue(key, out entry);
        if (entry is not null)
        {
            var value = Resolve(key, entry);
            if (value is T typed) return typed;
            if (value is not null) Log.Warning($"Resource '{key}' is a {value.GetType().Name}, not a {typeof(T).Name}.");
            return null;
        }
        if (typeof(T) == typeof(string)) return LoadText(path) as T;
        if (typeof(T) == typeof(byte[])) return LoadBytes(path) as T;
        return null;
    }

    public static byte[]? LoadBytes(string path)
    {
        using var s = OpenEmbedded(path);
        if (s is null) return null;
        using var memory = new MemoryStream();
        s.CopyTo(memory);
        return memory.ToArray();
    }

    public static string? LoadText(string path)
    {
        using var s = OpenEmbedded(path);
        if (s is null) return null;
        using var reader = new StreamReader(s, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static Stream? OpenEmbedded(string path)
    {
        Embedded item;
        lock (gate)
        {
            if (!embedded.TryGetValue(EmbeddedKey(Normalize(path)), out item)) return null;
        }
        return item.Assembly.GetManifestResourceStream(item.Name);
    }

    static object? Resolve(string key, Entry entry)
    {
        lock (entry)
        {
            if (entry.Factory is null) return entry.Value;
            try
            {
                entry.Value = entry.Factory();
                entry.Factory = null;
            }
            catch (Exception e)
            {
                // Not kept: the next load tries again.
                Log.Exception(e, $"Creating resource '{key}' failed");
            }
            return entry.Value;
        }
    }

    static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim('/');
    }

    static string EmbeddedKey(string path) => path.Replace('\\', '.').Replace('/', '.');

    static void Clear()
    {
        lock (gate)
        {
            objects.Clear();
            embedded.Clear();
        }
    }
}
