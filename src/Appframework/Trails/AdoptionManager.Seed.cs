using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public sealed partial class AdoptionManager
{
    /// <summary>
    /// Installs a starting set of adoptions when the device has none yet: each seeded adoption is
    /// dated from <paramref name="now"/> with the days its file gives it left. An existing file is
    /// never touched. True when a file was written.
    /// </summary>
    public static bool InstallSeed(string seedPath, DateTime now, string filename = DefaultFilename)
    {
        var target = AdoptionsFilePath(filename);
        if (File.Exists(target) || !File.Exists(seedPath)) return false;
        var seeded = APIRuntimeManager.DeserializeFile<List<Adoption>>(seedPath);
        if (seeded is null)
        {
            Log.Error("Unreadable adoptions seed " + seedPath);
            return false;
        }
        seeded.RemoveAll(a => a is null);
        foreach (var a in seeded)
        {
            a.Adopted = APIRuntimeManager.DateToString(now);
            a.ExpiryDate = APIRuntimeManager.DateToString(now.AddDays(a.daysRemaining));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        APIRuntimeManager.SerializeObject(target, seeded);
        Log.Info("Installed " + seeded.Count + " seeded adoptions");
        return true;
    }
}
