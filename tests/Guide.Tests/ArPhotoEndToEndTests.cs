/*
 * Runs the program straight into its AR scene, takes one augmented and one plain photo by script,
 * and checks the two files saved in the pictures folder. The checks count pixels of a given colour
 * inside fixed areas: Count does the walk, Bright applies it to near-white. The live view's
 * screenshot serves as the control, showing that the button being looked for in the photos can be
 * found at all.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

public sealed class ArPhotoEndToEndTests
{
    static int Bright(Texture2D t, Rect area) => Count(t, area, c => c.r > 0.85f && c.g > 0.85f && c.b > 0.85f);

    /// <summary>
    /// The right and bottom edges are left out, as in array ranges: x from 220 with a width of 310
    /// covers 220 to 529. The area must lie inside the image, since nothing is clipped here.
    /// </summary>
    static int Count(Texture2D t, Rect area, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = (int)area.yMin; y < (int)area.yMax; y++)
            for (var x = (int)area.xMin; x < (int)area.xMax; x++)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// The augmented photo is taken first and the plain one second; the file names below depend on
    /// that order.
    /// </summary>
    [GuideWindowFact]
    public void Photos_in_the_AR_view_land_in_the_pictures_folder_the_augmented_one_watermarked_neither_with_UI()
    {
        using var data = new TempFolder();
        var pictures = data.Combine("Pictures");
        string Shot(string name) => Path.Combine(Repository.ArtifactsFolder, "photo-" + name + ".png");
        var script = data.Combine("photos.txt");
        File.WriteAllLines(script,
        [
            "sleep 6",
            "screenshot " + Shot("0-ar-view"),
            "tap PhotoAR",
            "sleep 1.5",
            "screenshot " + Shot("1-augmented-shown"),
            "tap PhotoBack",
            "sleep 0.5",
            "tap PhotoPlain",
            "sleep 1.5",
            "tap PhotoShare",
            "sleep 1",
            "screenshot " + Shot("2-share-panel"),
            "tap ShareCancel",
            "sleep 0.5",
            "tap PhotoBack",
            "quit",
        ]);

        // XDG_PICTURES_DIR points the program at the temporary folder, so the photos stay out of
        // the user's own pictures and the album starts empty.
        var (code, output) = GuideProcess.Run(["--data-dir", data.Combine("app"), "--scene", "ar", "--script", script],
            environment: new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures });

        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("Ar photo caputred into public Tex2D arPhoto", output);
        Assert.Contains("Camera bg caputred into public Tex2D physicalPhoto", output);
        Assert.Contains("Share result: Cancelled", output);
        var album = Path.Combine(pictures, APIWorkspace.ProductName);
        var augmented = Texture2D.FromFile(Path.Combine(album, APIWorkspace.ProductName + ".jpg"))!;
        // The second photo asks for the same name and so gets the suffix " (2)", which makes this
        // the plain one.
        var plain = Texture2D.FromFile(Path.Combine(album, APIWorkspace.ProductName + " (2).jpg"))!;
        // Exactly two files: opening the share panel and cancelling it must not leave another
        // copy.
        Assert.Equal(2, Directory.GetFiles(album).Length);
        // The areas below are written in pixels for this size and would miss their targets at any
        // other.
        Assert.Equal((540, 960), (augmented.width, augmented.height));
        // the photo button (the app's dark green) at the foot: on the live view, in neither photo
        var foot = new Rect(0, 820, 540, 140);
        // The brand green 2F 5D 50 as fractions, about 0.18, 0.36 and 0.31, with 0.05 to spare for
        // JPEG loss and blending.
        static bool Green(Color c) => MathF.Abs(c.r - 0.18f) < 0.05f && MathF.Abs(c.g - 0.36f) < 0.05f && MathF.Abs(c.b - 0.31f) < 0.05f;
        Assert.True(Count(Texture2D.FromFile(Shot("0-ar-view"))!, foot, Green) > 2000, "the live view shows no photo button to look for");
        foreach (var photo in new[] { augmented, plain })
            Assert.True(Count(photo, foot, Green) < 50, "a photo button is in the photo");
        // the watermark's white letters at the foot on the right, in the augmented photo only
        var mark = new Rect(220, 870, 310, 80);
        // The area holds 310 * 80 = 24,800 pixels. The gap between over 300 here and under 50
        // below leaves room for a few bright pixels of the scene itself.
        Assert.True(Bright(augmented, mark) > 300, $"no watermark: {Bright(augmented, mark)} white pixels");
        Assert.True(Bright(plain, mark) < 50, $"the plain photo carries a watermark: {Bright(plain, mark)} white pixels");
    }
}
