using Tarnwick.Engine;

namespace Tarnwick.Testing;

/// <summary>Each host keeps its data and cache folders in its own temp folder.</summary>
public sealed partial class HeadlessHost
{
    public string DataPath => DataPaths.PersistentDataPath;
    public string CachePath => DataPaths.CachePath;

    partial void OnCreated() => DataPaths.UseRoot(Folder.Path);

    partial void OnDisposing() => DataPaths.UseDefaults();

    /// <summary>
    /// Ends this run of the engine and starts a new one over the same folders, as relaunching the
    /// program does. With <paramref name="quit"/> the app quits first (quit handlers run, as when the
    /// window is closed); without it the run just stops, as in a crash, and nothing unsaved survives.
    /// </summary>
    public void Restart(bool quit = false)
    {
        if (quit) Runtime.Quit();
        Runtime.Reset();
        Runtime.Clock = Clock;
        DataPaths.UseRoot(Folder.Path);
    }
}
