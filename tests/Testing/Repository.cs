namespace Tarnwick.Testing;

/// <summary>The checkout the tests and benches were built in, and the folders in it they use.</summary>
public static class Repository
{
    /// <summary>The folder that holds Tarnwick.sln above the running build; null when it runs outside a checkout.</summary>
    public static string? Root { get; } = Find();

    /// <summary><see cref="Root"/>, or an error naming where it was looked for.</summary>
    public static string RequireRoot() =>
        Root ?? throw new DirectoryNotFoundException("Tarnwick.sln not found above " + AppContext.BaseDirectory);

    /// <summary>artifacts/ in the checkout (in the temporary folder outside one), created.</summary>
    public static string ArtifactsFolder
    {
        get
        {
            var path = Path.Combine(Root ?? Path.GetTempPath(), "artifacts");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarnwick.sln"))) return dir.FullName;
        return null;
    }
}
