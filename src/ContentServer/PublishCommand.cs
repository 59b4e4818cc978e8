using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarnwick.ContentServer;

/// <summary>
/// "publish SOURCE --content LINK": makes SOURCE the content that servers reading LINK serve,
/// all at once. SOURCE is copied whole into a new edition folder beside the link
/// (LINK.editions/yyyyMMddTHHmmssZ), and only then is LINK switched to it by renaming a new link
/// over the old one, which the file system does in one step: a server sees the old edition or
/// the new one, never a half-copied folder. Older editions are kept for a quick way back
/// (--keep, default 3).
/// </summary>
public static class PublishCommand
{
    public const string Usage = """
          Tarnwick.ContentServer publish SOURCE --content LINK [--keep N]
                            copies SOURCE into a new edition beside LINK and switches LINK to it
                            in one step; the servers are started with --content LINK
        """;

    public const string EditionsSuffix = ".editions";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? source = null, link = null;
        var keep = 3;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--content" or "--keep")
            {
                if (i + 1 >= args.Length)
                {
                    error.WriteLine($"{args[i]} needs a value.");
                    return CommandLine.BadUsage;
                }
                if (args[i] == "--content") link = args[++i];
                else if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out keep) || keep < 1)
                {
                    error.WriteLine("--keep must be a number of 1 or more.");
                    return CommandLine.BadUsage;
                }
            }
            else if (args[i].StartsWith('-') || source is not null)
            {
                error.WriteLine($"Unexpected \"{args[i]}\" for publish. " + "Usage: publish SOURCE --content LINK [--keep N]");
                return CommandLine.BadUsage;
            }
            else source = args[i];
        }
        if (source is null || link is null)
        {
            error.WriteLine("publish needs the folder to publish and the --content link the servers read: publish SOURCE --content LINK");
            return CommandLine.BadUsage;
        }
        if (!Directory.Exists(source))
        {
            error.WriteLine($"Content folder not found: {source}");
            return CommandLine.BadUsage;
        }
        link = Path.GetFullPath(link.TrimEnd(Path.DirectorySeparatorChar));
        var existing = new FileInfo(link);
        if ((existing.Exists || Directory.Exists(link)) && existing.LinkTarget is null)
        {
            error.WriteLine($"{link} is a folder, not a link, so it cannot be switched in one step. Move it aside, publish it once " +
                "with this command, and start the servers with --content on the link.");
            return CommandLine.BadUsage;
        }

        var summary = ContentValidator.Validate(source);
        if (summary.Problems.Count > 0)
        {
            foreach (var problem in summary.Problems) output.WriteLine(problem);
            error.WriteLine($"Not published: {summary.Problems.Count} problem(s) in {summary.Documents} documents.");
            return CommandLine.ContentProblems;
        }

        var editions = link + EditionsSuffix;
        Directory.CreateDirectory(editions);
        var name = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var edition = Path.Combine(editions, name);
        var staging = Path.Combine(editions, "." + name + ".copying");
        try
        {
            Copy(source, staging);
            Directory.Move(staging, edition);
            Switch(link, Path.Combine(Path.GetFileName(editions), name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            error.WriteLine($"Not published: {e.Message}");
            return CommandLine.BadUsage;
        }
        var removed = RemoveOld(editions, name, keep);
        output.WriteLine($"Published {Path.GetFullPath(source)} as {edition} ({summary.Documents} documents); {link} now points to it." +
            (removed > 0 ? $" Removed {removed} older edition(s)." : ""));
        return CommandLine.Ok;
    }

    /// <summary>A new link made beside the old one and renamed over it: one rename(2), so readers see one or the other.</summary>
    static void Switch(string link, string relativeTarget)
    {
        var fresh = Path.Combine(Path.GetDirectoryName(link)!, "." + Path.GetFileName(link) + ".switch-" + Guid.NewGuid().ToString("N")[..8]);
        File.CreateSymbolicLink(fresh, relativeTarget);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // No atomic replacement of a link there: the switch leaves a moment without one.
                if (Directory.Exists(link) || File.Exists(link)) Directory.Delete(link);
                Directory.Move(fresh, link);
            }
            else if (NativeMethods.rename(fresh, link) != 0)
            {
                throw new IOException($"Cannot switch {link}: error {Marshal.GetLastPInvokeError().ToString(CultureInfo.InvariantCulture)}.");
            }
        }
        catch
        {
            File.Delete(fresh);
            throw;
        }
    }

    static void Copy(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir)));
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            File.Copy(file, copy);
            File.SetLastWriteTimeUtc(copy, File.GetLastWriteTimeUtc(file));
        }
    }

    /// <summary>Deletes all but the newest <paramref name="keep"/> editions, never the one just linked.</summary>
    static int RemoveOld(string editions, string current, int keep)
    {
        var old = Directory.EnumerateDirectories(editions)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(n => !n.StartsWith('.') && n != current)
            .Order(StringComparer.Ordinal)
            .ToList();
        var removed = 0;
        foreach (var name in old.Take(Math.Max(0, old.Count - (keep - 1))))
        {
            try
            {
                Directory.Delete(Path.Combine(editions, name), recursive: true);
                removed++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return removed;
    }
}

/// <summary>rename(2): the one call that replaces a link in a single step (.NET's moves refuse a link to a folder).</summary>
static class NativeMethods
{
    // The paths go as UTF-8, as the file system takes them; the rule does not see the explicit marshalling.
#pragma warning disable CA2101
    [DllImport("libc", SetLastError = true, EntryPoint = "rename")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    internal static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);
#pragma warning restore CA2101
}
