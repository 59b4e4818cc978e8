/*
 * Packs a folder's models, pictures and clips into one zip with an index of what it holds. Run
 * checks the arguments, calls Build and turns its three lists into console lines and an exit code.
 * Build works in two phases: it sorts the files into assets, skipped ones and problems, checking
 * each candidate's first bytes through LooksLike, and only when there are no problems does it
 * write a temporary zip and move it over the target.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Tarnwick.ContentServer;

/// <summary>
/// "bundle FOLDER OUT.bundle": packs a folder's GLB models, pictures and sound clips into an asset
/// bundle, a zip with a "bundle.json" index of asset name → file and kind. The asset name is the
/// file's path below the folder without its extension ("props/stone-cross"); models come first.
/// </summary>
public static class BundleCommand
{
    /// <summary>
    /// Cannot clash with a packed file: .json is not in KindByExtension, so a bundle.json in the
    /// source folder is skipped.
    /// </summary>
    public const string IndexName = "bundle.json";

    /// <summary>
    /// Looked up without regard to case, so CROSS.GLB is a model. A kind added here also needs a
    /// branch in LooksLike, which answers false for kinds it does not know, and a rank in Build's
    /// sort, where other kinds fall in with audio.
    /// </summary>
    static readonly Dictionary<string, string> KindByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".glb"] = "model",
        [".png"] = "texture",
        [".jpg"] = "texture",
        [".jpeg"] = "texture",
        [".ogg"] = "audio",
        [".mp3"] = "audio",
        [".wav"] = "audio",
    };

    /// <summary>
    /// Problems go to the error writer and skipped files to the normal one, since only problems
    /// stop the bundle. Returns BadUsage for wrong arguments or a missing folder, ContentProblems
    /// when Build reports problems or file access fails, and Ok once the file stands.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2 || args.Any(a => a.StartsWith('-')))
        {
            error.WriteLine("bundle needs a folder and an output file: bundle FOLDER OUT.bundle");
            return CommandLine.BadUsage;
        }
        var (folder, target) = (args[0], args[1]);
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"Folder not found: {folder}");
            return CommandLine.BadUsage;
        }
        try
        {
            var (assets, skipped, problems) = Build(folder, target);
            foreach (var p in problems) error.WriteLine(p);
            foreach (var s in skipped) output.WriteLine($"Skipped (not a model, picture or clip): {s}");
            if (problems.Count > 0)
            {
                error.WriteLine("No bundle was written.");
                return CommandLine.ContentProblems;
            }
            output.WriteLine($"Wrote {Path.GetFullPath(target)}: {assets.Count} assets ({string.Join(", ", assets.Select(a => $"{a.Name} [{a.Kind}]"))}).");
            return CommandLine.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot write the bundle: {e.Message}");
            return CommandLine.ContentProblems;
        }
    }

    public sealed record Asset(string Name, string File, string Kind);

    /// <summary>Writes the bundle whole (or not at all, when any file is unfit) and answers what went in.</summary>
    public static (IReadOnlyList<Asset> Assets, IReadOnlyList<string> Skipped, IReadOnlyList<string> Problems) Build(string folder, string target)
    {
        var root = Path.GetFullPath(folder);
        var targetFull = Path.GetFullPath(target);
        var assets = new List<Asset>();
        var skipped = new List<string>();
        var problems = new List<string>();
        // Hidden files, and files below a hidden folder, drop out without a report, as does an
        // earlier bundle at the target path. Ordinal order decides which of two clashing files
        // keeps the name.
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => f != targetFull)
            .Select(f => (full: f, rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !f.rel.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(f => f.rel, StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (full, rel) in files)
        {
            if (new FileInfo(full).LinkTarget is not null) { skipped.Add(rel + " (a link)"); continue; }
            if (!KindByExtension.TryGetValue(Path.GetExtension(rel), out var kind)) { skipped.Add(rel); continue; }
            var name = rel[..^Path.GetExtension(rel).Length];
            // The extension is gone from the name, so props/cross.png and props/cross.jpg clash,
            // while Cross and cross count as two assets. The name is claimed before the content
            // check, so a clash is reported even if the first file turns out unfit.
            if (!names.Add(name)) { problems.Add($"Two files would both be asset \"{name}\": rename one ({rel})."); continue; }
            if (!LooksLike(full, kind, out var why)) { problems.Add($"{rel}: {why}"); continue; }
            assets.Add(new Asset(name, rel, kind));
        }
        // Models lead the index: a loader that takes "the bundle's first asset" wants the model.
        assets = [.. assets.OrderBy(a => a.Kind switch { "model" => 0, "texture" => 1, _ => 2 }).ThenBy(a => a.Name, StringComparer.Ordinal)];
        // A folder with nothing but skipped files becomes a problem here, which keeps an empty
        // bundle from being written.
        if (assets.Count == 0 && problems.Count == 0) problems.Add($"{folder} holds no models (.glb), pictures (.png, .jpg) or clips (.ogg, .mp3, .wav).");
        if (problems.Count > 0) return (assets, skipped, problems);

        var dir = Path.GetDirectoryName(targetFull)!;
        Directory.CreateDirectory(dir);
        // Sits beside the target so the final move stays within one folder. The leading dot makes
        // the hidden-file filter pass over it, should one be left behind in the source folder.
        var temp = Path.Combine(dir, $".{Path.GetFileName(targetFull)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
            {
                // The index is the first entry, and its stream must close before the next entry
                // opens, because a zip in Create mode writes one entry at a time.
                var index = zip.CreateEntry(IndexName);
                using (var s = index.Open())
                using (var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", 1);
                    w.WriteStartObject("assets");
                    foreach (var a in assets)
                    {
                        w.WriteStartObject(a.Name);
                        w.WriteString("file", a.File);
                        w.WriteString("kind", a.Kind);
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                foreach (var a in assets)
                {
                    // Compressed media gains nothing from a second squeeze.
                    var level = a.Kind == "model" ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                    zip.CreateEntryFromFile(Path.Combine(root, a.File), a.File, level);
                }
            }
            // The zip must be disposed before the move, as that writes its central directory.
            // Clearing temp then tells the finally block there is nothing to delete; after an
            // exception it is still set and the partial file goes.
            File.Move(temp, targetFull, overwrite: true);
            temp = null;
        }
        finally
        {
            if (temp is not null && File.Exists(temp)) File.Delete(temp);
        }
        return (assets, skipped, problems);
    }

    /// <summary>
    /// Compares the opening bytes with the signatures of the file's kind, not of its exact
    /// extension: a JPEG named .png passes as a texture.
    /// </summary>
    static bool LooksLike(string path, string kind, out string why)
    {
        Span<byte> h = stackalloc byte[12];
        int n;
        using (var s = File.OpenRead(path)) n = s.ReadAtLeast(h, h.Length, throwOnEndOfStream: false);
        h = h[..n];
        // A file under 12 bytes leaves a shorter span, for which the longer prefixes simply fail.
        // An MP3 without an ID3 tag is known by 11 set bits: FF FB passes because FB & E0 is E0.
        // In a WAV file bytes 4 to 7 hold a size, so they are passed over.
        var ok = kind switch
        {
            "model" => h.StartsWith("glTF"u8),
            "texture" => h.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) || h.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]),
            "audio" => h.StartsWith("OggS"u8) || h.StartsWith("ID3"u8) || (h.Length >= 2 && h[0] == 0xFF && (h[1] & 0xE0) == 0xE0) ||
                (h.Length >= 12 && h.StartsWith("RIFF"u8) && h[8..].SequenceEqual("WAVE"u8)),
            _ => false,
        };
        why = ok ? "" : kind switch
        {
            "model" => "not a binary glTF (.glb) file",
            "texture" => "not a PNG or JPEG picture",
            _ => "not an OGG, MP3 or WAV file",
        };
        return ok;
    }
}
