/*
 * Runs the built program as a separate process on the record scene and judges it by exit code,
 * output and screenshots. Region picks sample pixels from a part of a shot; the article test looks
 * for expected colours in them, and the replay test compares two shots through Differing. Each run
 * gets a data folder of its own, so no cache or preferences carry over. The tests that take
 * screenshots need a display and are skipped without one, while the theory on types and IDs runs
 * headless.
 */
using System.Diagnostics;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Tests;

/// <summary>The real program in a window (under the virtual display): the demo article opened with --scene record.</summary>
public sealed class RecordSceneEndToEndTests
{
    /// <summary>Skipped, with the reason, where no display can be reached.</summary>
    public sealed class NeedsDisplayFactAttribute : FactAttribute
    {
        /// <summary>
        /// Static, so the display is checked once and the answer is shared by all uses of the
        /// attribute; null means that there is a display.
        /// </summary>
        static readonly string? problem = Tarnwick.Engine.Raylib.DisplayCheck.Problem();

        public NeedsDisplayFactAttribute()
        {
            if (problem is not null) Skip = problem;
        }
    }

    /// <summary>The program as built beside this test, in the same configuration.</summary>
    static string GuideDll(string root)
    {
        // The tests run from a folder such as bin/Debug/net10.0, so the parent's name, here
        // "Debug", is the configuration.
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var dll = Path.Combine(root, "src", "Guide", "bin", configuration, "net10.0", "Tarnwick.Guide.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Build src/Guide first", dll);
    }

    [NeedsDisplayFact]
    public void The_demo_article_opens_full_screen_with_its_picture_and_title()
    {
        var root = Tarnwick.Testing.Repository.RequireRoot();
        var data = Path.Combine(Path.GetTempPath(), "tarnwick-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        var shot = Path.Combine(root, "artifacts", "record-article.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // Removes the shot of an earlier run, which could otherwise pass for this one's. Deleting
        // a file that does not exist is no error.
        File.Delete(shot);
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
            foreach (var a in new[] { GuideDll(root), "--verbose", "--data-dir", data, "--scene", "record", "Tarnwick.Appframework.AF_UITemplate_Article", "101", "--quit-after", "8", "--screenshot", shot })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Both streams are read while the program runs; a pipe left to fill up would block it
            // and the wait below would time out.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "the program did not quit");
            Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + "\n" + errors.Result);
            Assert.Contains("Showing record 101 of Tarnwick.Appframework.AF_UITemplate_Article", output.Result);
            Assert.DoesNotContain("[error]", errors.Result);

            var image = Texture2D.FromFile(shot);
            Assert.NotNull(image);
            // Page colour in the margin, the banner picture's warm sky near the top, dark title ink below it.
            Assert.True(Near(image!.GetPixel(image.width / 40, image.height / 2), new Color(0.97f, 0.95f, 0.91f)), "page background");
            // One matching sample is enough here, while the title needs more than 200 dark ones,
            // so that a few stray pixels do not pass for text.
            Assert.True(Region(image, 0.1, 0.04, 0.9, 0.12).Any(c => c.r > 0.85f && c.g is > 0.55f and < 0.85f && c.b < 0.6f), "banner picture shown");
            Assert.True(Region(image, 0.04, 0.25, 0.6, 0.38).Count(c => c.r < 0.3f && c.g < 0.3f && c.b < 0.3f) > 200, "title text drawn");
            Assert.True(File.Exists(Path.Combine(data, "cache", "image", "abbey-ruins.png")), "picture cached");
        }
        finally
        {
            // A failed clean-up must not hide the test's own result. The catch also covers a
            // folder that was never created, since that exception derives from IOException.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Each colour channel may differ by less than 0.03; alpha is not compared.
    /// </summary>
    static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.03f && MathF.Abs(a.g - b.g) < 0.03f && MathF.Abs(a.b - b.b) < 0.03f;

    /// <summary>
    /// Bounds are fractions of the picture, so they hold at any window size. Every second pixel is
    /// taken in both directions, about a quarter of them: at width 1000, 0.1 to 0.9 gives columns
    /// 100, 102 and so on to 898.
    /// </summary>
    static IEnumerable<Color> Region(Texture2D t, double x0, double y0, double x1, double y1)
    {
        for (var y = (int)(y0 * t.height); y < (int)(y1 * t.height); y += 2)
            for (var x = (int)(x0 * t.width); x < (int)(x1 * t.width); x += 2)
                yield return t.GetPixel(x, y);
    }
    /// <summary>
    /// The third value is the exit code and the fourth a text the output must contain. 999 is a
    /// proper number without a record, whereas "three" already fails as a number; both end with
    /// code 2.
    /// </summary>
    [Theory]
    [InlineData("Tarnwick.Appframework.AF_UITemplate_Site", "202", 0, "Showing record 202 of Tarnwick.Appframework.AF_UITemplate_Site")]
    [InlineData("Tarnwick.Appframework.AF_UITemplate_FAQs", "501", 0, "Showing record 501 of Tarnwick.Appframework.AF_UITemplate_FAQs")]
    [InlineData("Tarnwick.Appframework.AF_UITemplate_Site", "999", 2, "There is no record 999 among the")]
    [InlineData("NoSuchType", "1", 2, "There is no record type 'NoSuchType'. Types: Tarnwick.Appframework.AF_UITemplate_Article")]
    [InlineData("Tarnwick.Appframework.AF_UITemplate_Event", "three", 2, "takes a record ID number, not 'three'")]
    public void Any_record_type_opens_and_an_unknown_type_or_id_ends_with_code_2(string type, string id, int expected, string said)
    {
        using var data = new Tarnwick.Testing.TempFolder();
        var (code, output) = GuideProcess.Run(["--headless", "--data-dir", data.Path, "--scene", "record", type, id, "--quit-after", "4"], 60);
        Assert.True(code == expected, "exit code " + code + "\n" + output);
        Assert.Contains(said, output);
        if (expected != 0) Assert.Contains("[error]", output);
    }
    [NeedsDisplayFact]
    public void A_walk_video_that_played_to_its_end_plays_again_from_the_beginning()
    {
        using var data = new Tarnwick.Testing.TempFolder();
        string Shot(string name) => data.Combine(name + ".png");
        // The sleeps fit a five-second film: eight seconds outlast it, and the two later shots
        // come about 2.5 and 4 seconds into the replay, before it ends again.
        var script = data.Combine("replay.txt");
        File.WriteAllLines(script,
        [
            // the page fades in before its buttons take taps
            "sleep 2",
            "tap Download",
            "sleep 2",
            "tap Play",
            // the film is five seconds long; Play is shown again at its end
            "sleep 8",
            "screenshot " + Shot("ended"),
            "tap Play",
            "sleep 2.5",
            "screenshot " + Shot("again-1"),
            "sleep 1.5",
            "screenshot " + Shot("again-2"),
        ]);
        var (code, output) = GuideProcess.Run(["--data-dir", data.Combine("app"), "--scene", "record", "Tarnwick.Appframework.AF_UITemplate_Article.Walks", "202", "--script", script]);
        Assert.True(code == 0, "exit code " + code + "\n" + output);

        // the five-second film: the last frame stays at its end, and Play runs it again
        var ended = Texture2D.FromFile(Shot("ended"))!;
        var again1 = Texture2D.FromFile(Shot("again-1"))!;
        var again2 = Texture2D.FromFile(Shot("again-2"))!;
        // If Play did nothing, both shots would show the same last frame.
        Assert.True(Differing(ended, again1) > 2000, "Play after the end did not start the film again");
        Assert.True(Differing(again1, again2) > 2000, "the film did not keep playing after it started again");
    }

    /// <summary>Clearly differing pixels in the band where the walk's film is.</summary>
    static int Differing(Texture2D a, Texture2D b)
    {
        var n = 0;
        // Walks the same region of both shots in step, so they must be of equal size for the pairs
        // to match in position.
        using var pa = Region(a, 0.05, 0.44, 0.95, 0.7).GetEnumerator();
        using var pb = Region(b, 0.05, 0.44, 0.95, 0.7).GetEnumerator();
        while (pa.MoveNext() && pb.MoveNext())
        {
            // The three channel differences are added up: 0.06 on each makes 0.18 and counts, 0.04
            // on each makes 0.12 and does not.
            if (MathF.Abs(pa.Current.r - pb.Current.r) + MathF.Abs(pa.Current.g - pb.Current.g) + MathF.Abs(pa.Current.b - pb.Current.b) > 0.15f) n++;
        }
        return n;
    }
}
