namespace Tarnwick.Engine;

/// <summary>
/// Where the app keeps its files: a permanent data folder and a cache folder, under the XDG base
/// directories unless moved with <see cref="UseRoot"/> (the program's --data-dir, and tests).
/// Folders are created the first time a path is asked for.
/// </summary>
public static class DataPaths
{
    const string AppFolder = "tarnwick-guide";

    static readonly object gate = new();
    static string? root;
    static string? dataPath, cachePath;
    static int generation;

    /// <summary>The permanent data folder (content documents, stored preferences, logs).</summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (gate) return dataPath ??= Ensure(root is null ? Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), AppFolder) : Path.Combine(root, "data"));
        }
    }

    /// <summary>The cache folder: files that can be fetched again.</summary>
    public static string CachePath
    {
        get
        {
            lock (gate) return cachePath ??= Ensure(root is null ? Path.Combine(XdgHome("XDG_CACHE_HOME", ".cache"), AppFolder) : Path.Combine(root, "cache"));
        }
    }

    /// <summary>Changes each time the folders move, so holders of loaded files know to reload.</summary>
    internal static int Generation => Volatile.Read(ref generation);

    /// <summary>Puts both folders under <paramref name="dir"/>: dir/data and dir/cache.</summary>
    public static void UseRoot(string dir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        Move(Path.GetFullPath(dir));
    }

    /// <summary>Back to the XDG base directories.</summary>
    public static void UseDefaults() => Move(null);

    static void Move(string? newRoot)
    {
        lock (gate)
        {
            root = newRoot;
            dataPath = cachePath = null;
            generation++;
        }
    }

    /// <summary>Free bytes on the drive (mount) that holds <paramref name="path"/>: the longest mount point that contains it.</summary>
    public static long FreeBytes(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        DriveInfo? best = null;
        var bestLength = -1;
        foreach (var drive in DriveInfo.GetDrives())
        {
            var mount = drive.RootDirectory.FullName;
            if (mount.Length <= bestLength || !Contains(mount, full)) continue;
            try
            {
                if (!drive.IsReady) continue;
            }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            best = drive;
            bestLength = mount.Length;
        }
        if (best is null) throw new IOException($"No mounted drive holds '{full}'.");
        return best.AvailableFreeSpace;
    }

    /// <summary>True when <paramref name="path"/> is the mount point or lies below it ("/home" holds "/home/a", not "/homes").</summary>
    internal static bool Contains(string mount, string path)
    {
        // The root keeps its separator after trimming, and holds every path.
        var m = Path.TrimEndingDirectorySeparator(mount);
        if (m.EndsWith(Path.DirectorySeparatorChar)) return path.StartsWith(m, StringComparison.Ordinal);
        return path.Equals(m, StringComparison.Ordinal)
            || (path.StartsWith(m, StringComparison.Ordinal) && path[m.Length] == Path.DirectorySeparatorChar);
    }

    static string XdgHome(string variable, string fallback)
    {
        // Relative values are invalid for XDG variables and must be ignored.
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value)) return value;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();
        return Path.Combine(home, fallback);
    }

    static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }
}
