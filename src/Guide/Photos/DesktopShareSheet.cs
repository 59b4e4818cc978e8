using System.ComponentModel;
using System.Diagnostics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide;

/// <summary>
/// What a desktop can do in place of a phone's share sheet, offered in a small panel: open the
/// picture with the default viewer, copy its path, or save a copy into a folder the visitor types.
/// The picture is written as a PNG in the cache first (off the frame loop); the choice is answered
/// on the next frame. A share asked for while one runs answers the running one.
/// </summary>
public sealed class DesktopShareSheet(string shareFolder) : IPhotoShareSheet
{
    public const string Viewer = "viewer", ClipboardTarget = "clipboard", CopyTarget = "copy";

    PhotoShare? running;
    SharePanel? panel;

    internal SharePanel? Panel => panel;

    public DesktopShareSheet() : this(Path.Combine(DataPaths.CachePath, "share")) { }

    /// <summary>Starts the default viewer for a file; swapped in tests.</summary>
    public Func<string, bool> OpenFile { get; set; } = StartViewer;

    /// <summary>The file being shared, once it is written.</summary>
    public string? FilePath { get; private set; }

    public PhotoShare Share(Texture2D image, string fileName)
    {
        if (running is { IsDone: false }) return running;
        var share = running = new PhotoShare();
        FilePath = null;
        int w = image.width, h = image.height;
        var pixels = image.Pixels;
        var path = Path.Combine(shareFolder, Path.GetFileName(fileName));
        var written = Task.Run(() =>
        {
            Directory.CreateDirectory(shareFolder);
            var temp = path + ".part";
            File.WriteAllBytes(temp, ImageEncoder.EncodePng(w, h, pixels));
            File.Move(temp, path, overwrite: true);
            return path;
        });
        panel = SharePanel.Open(panel, this, share, written);
        return share;
    }

    internal void Choose(PhotoShare share, string choice, string? folder)
    {
        var file = FilePath;
        // until the picture is written only cancelling does anything
        if (file is null && choice is Viewer or ClipboardTarget or CopyTarget) return;
        switch (choice)
        {
            case Viewer:
                Answer(share, OpenFile(file!) ? "Completed" : "Failed", Viewer);
                break;
            case ClipboardTarget:
                Clipboard.Current.SetText(file!);
                Answer(share, "Completed", ClipboardTarget);
                break;
            case CopyTarget:
                try
                {
                    if (string.IsNullOrWhiteSpace(folder)) throw new IOException("no folder was given");
                    var copy = DesktopGallery.Write(folder.Trim(), Path.GetFileName(file!), File.ReadAllBytes(file!));
                    Log.Info("Shared picture copied to " + copy);
                    Answer(share, "Completed", CopyTarget);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Warning("Shared picture not copied: " + e.Message);
                    Answer(share, "Failed", CopyTarget);
                }
                break;
            default:
                Answer(share, "Cancelled", null);
                break;
        }
    }

    internal void Written(string path) => FilePath = path;

    void Answer(PhotoShare share, string result, string? target)
    {
        panel?.Close();
        // the caller hears back on the next frame, as from a share sheet
        panel?.Invoke(() => share.Finish(result, target), 0.0001f);
    }

    static bool StartViewer(string file)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(file);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Error("Could not open " + file + ": " + e.Message);
            return false;
        }
    }
}
