namespace Tarnwick.Guide;

/// <summary>The user's pictures folder: XDG_PICTURES_DIR, else the entry in user-dirs.dirs, else ~/Pictures.</summary>
public static class PicturesFolder
{
    public static string Find() => Find(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>As <see cref="Find()"/> with the environment and home folder given.</summary>
    public static string Find(Func<string, string?> environment, string home)
    {
        if (environment("XDG_PICTURES_DIR") is { Length: > 0 } fromEnv) return Expand(fromEnv, home);
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(dirs))
        {
            foreach (var line in File.ReadLines(dirs))
            {
                var t = line.Trim();
                if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = t["XDG_PICTURES_DIR=".Length..].Trim('"');
                var path = Expand(value, home);
                // the file names $HOME itself when the user turned the folder off: keep pictures out of home's top level
                if (path.Length > 0 && Same(path, home) is false) return path;
            }
        }
        return Path.Combine(home, "Pictures");
    }

    static bool Same(string a, string b) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(b));

    static string Expand(string value, string home) =>
        value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value["$HOME".Length..] : value;
}
