/*
 * Saves small pictures through DesktopGallery into a temporary folder and checks the files that
 * result, then checks how PicturesFolder picks its folder. The gallery gets its root from a
 * delegate, so the user's own pictures folder is not touched. A save is answered later through a
 * PhotoSave, which Wait polls before anything on disk is read.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

public sealed class DesktopGalleryTests : IDisposable
{
    readonly TempFolder pictures = new();

    public void Dispose() => pictures.Dispose();

    /// <summary>
    /// Four bytes per pixel: the default size gives 32 * 24 * 4 = 3072 bytes. Only red and alpha
    /// are set; green and blue stay 0.
    /// </summary>
    static Texture2D Red(int w = 32, int h = 24)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = 220;
            px[i + 3] = 255;
        }
        return new Texture2D(w, h, px);
    }

    /// <summary>
    /// Sleeps between looks and steps no host, so the save has to finish without frames being run.
    /// After ten seconds the assertion fails instead of hanging.
    /// </summary>
    static Appframework.PhotoSave Wait(Appframework.PhotoSave save)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!save.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(save.IsDone, "the gallery never answered");
        return save;
    }

    [Fact]
    public void Photos_go_into_the_album_as_JPEG_and_never_over_an_earlier_one()
    {
        var gallery = new DesktopGallery(() => pictures.Path);
        // ToList starts all three saves before the first is waited for, so they compete for the
        // same file name.
        var saves = Enumerable.Range(0, 3).Select(_ => gallery.SaveImageToGallery(Red(), "Tarnwick Guide", "TarnwickGuide.jpg")).ToList();
        var paths = saves.Select(s => Wait(s).SavedPath!).ToList();
        Assert.All(saves, s => Assert.True(s.Success));
        var album = Path.Combine(pictures.Path, "Tarnwick Guide");
        // In ordinal order a space comes before a full stop, so the numbered names precede the
        // plain one.
        Assert.Equal(
            new[] { "TarnwickGuide (2).jpg", "TarnwickGuide (3).jpg", "TarnwickGuide.jpg" },
            Directory.GetFiles(album).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(3, paths.Distinct().Count());
        var back = Texture2D.FromFile(paths[0])!;
        Assert.Equal((32, 24), (back.width, back.height));
        // 220 / 255 is about 0.86; the range leaves room for JPEG loss.
        Assert.InRange(back.GetPixel(5, 5).r, 0.8f, 0.9f);
        Assert.Empty(Directory.GetFiles(album, "*.part"));
    }

    [Fact]
    public void An_existing_photo_from_an_earlier_run_is_kept()
    {
        var album = Path.Combine(pictures.Path, "Guide");
        Directory.CreateDirectory(album);
        File.WriteAllText(Path.Combine(album, "Guide.jpg"), "earlier");
        var path = Wait(new DesktopGallery(() => pictures.Path).SaveImageToGallery(Red(), "Guide", "Guide.jpg")).SavedPath;
        Assert.Equal(Path.Combine(album, "Guide (2).jpg"), path);
        Assert.Equal("earlier", File.ReadAllText(Path.Combine(album, "Guide.jpg")));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("")]
    public void An_album_name_that_is_no_folder_answers_failure(string album)
    {
        var save = Wait(new DesktopGallery(() => pictures.Path).SaveImageToGallery(Red(), album, "x.jpg"));
        Assert.False(save.Success);
        // A refused album must leave nothing behind, neither a folder nor a partial file.
        Assert.Empty(Directory.GetFileSystemEntries(pictures.Path));
    }

    [Fact]
    public void A_slash_in_the_product_name_stays_inside_the_pictures_folder()
    {
        var path = Wait(new DesktopGallery(() => pictures.Path).SaveImageToGallery(Red(), "../Out", "a/b.jpg")).SavedPath!;
        // GetFullPath resolves any ".." first, so a path that climbed out of the folder could not
        // pass on its prefix.
        Assert.StartsWith(pictures.Path, Path.GetFullPath(path), StringComparison.Ordinal);
    }

    [Fact]
    public void The_pictures_folder_follows_the_environment_then_the_user_dirs_file_else_Pictures()
    {
        var home = pictures.Combine("home");
        var config = pictures.Combine("config");
        Directory.CreateDirectory(config);
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config };
        // The dictionary takes the place of the process environment, and each call sees its
        // current entries and the file as it then stands.
        string Find() => PicturesFolder.Find(k => env.GetValueOrDefault(k), home);
        Assert.Equal(Path.Combine(home, "Pictures"), Find());
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# made by a test\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(home + "/Bilder", Find());
        // An entry that names the home folder itself does not count as a pictures folder, so the
        // fallback applies.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/\"\n");
        Assert.Equal(Path.Combine(home, "Pictures"), Find());
        // The file still exists here, so this shows that the variable is asked first.
        env["XDG_PICTURES_DIR"] = "/srv/photos";
        Assert.Equal("/srv/photos", Find());
    }
}
