/*
 * Checks where DataPaths puts the data and cache folders, how it tells which mount holds a path,
 * and how it reads free space. DataPaths and the environment variables are shared by the whole
 * process, so the class keeps the old values and puts them back after each test.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Services;

[Collection("Engine")]
public sealed class DataPathsTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Read when the test object is made, before the test body changes anything; null means the
    /// variable was unset, and setting it back to null removes it again.
    /// </summary>
    readonly string? xdgData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    readonly string? xdgCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
    readonly string? home = Environment.GetEnvironmentVariable("HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgData);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", xdgCache);
        Environment.SetEnvironmentVariable("HOME", home);
        // Comes after the variables are restored, so the defaults rest on the real environment
        // again.
        DataPaths.UseDefaults();
        folder.Dispose();
    }

    [Fact]
    public void Root_holds_data_and_cache_created_on_first_use()
    {
        DataPaths.UseRoot(folder.Path);

        // Must stand before the two path reads, because reading a path is what creates its folder.
        Assert.False(Directory.Exists(folder.Combine("data")));
        Assert.Equal(folder.Combine("data"), DataPaths.PersistentDataPath);
        Assert.Equal(folder.Combine("cache"), DataPaths.CachePath);
        Assert.True(Directory.Exists(folder.Combine("data")));
        Assert.True(Directory.Exists(folder.Combine("cache")));
    }

    [Fact]
    public void Defaults_follow_the_xdg_variables_and_ignore_relative_ones()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.Combine("share"));
        // A relative value does not count, so the cache path falls back to .cache under HOME.
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/cache");
        Environment.SetEnvironmentVariable("HOME", folder.Combine("home"));
        DataPaths.UseRoot(folder.Path);
        DataPaths.UseDefaults();

        Assert.Equal(folder.Combine("share", "tarnwick-guide"), DataPaths.PersistentDataPath);
        Assert.Equal(folder.Combine("home", ".cache", "tarnwick-guide"), DataPaths.CachePath);
    }

    /// <summary>
    /// The match goes by whole path segments: /home does not hold /homes/a although the text begins
    /// the same, and a trailing slash on the mount makes no difference.
    /// </summary>
    [Theory]
    [InlineData("/", "/home/a", true)]
    [InlineData("/home", "/home/a/b", true)]
    [InlineData("/home", "/home", true)]
    [InlineData("/home/", "/home/a", true)]
    [InlineData("/home", "/homes/a", false)]
    [InlineData("/home/a", "/home", false)]
    public void Mount_holds_paths_below_it(string mount, string path, bool expected) =>
        Assert.Equal(expected, DataPaths.Contains(mount, path));

    [Fact]
    public void Free_bytes_come_from_the_drive_that_holds_the_path()
    {
        var free = DataPaths.FreeBytes(folder.Path);
        // Several mounts can hold the path, such as / and /home; the longest root is the one it
        // really lives on.
        var drive = DriveInfo.GetDrives()
            .Where(d => DataPaths.Contains(d.RootDirectory.FullName, folder.Path))
            .MaxBy(d => d.RootDirectory.FullName.Length)!;
        Assert.InRange(free, 1, drive.TotalSize);
        Assert.InRange(DataPaths.FreeBytes(folder.Combine("not", "yet", "made")), 1, drive.TotalSize);
    }
}
