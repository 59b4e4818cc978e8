using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The program as a visitor sees it: notices that take their own room, and windows from phone size to a wide desktop.</summary>
[Collection("App")]
public sealed class VisitorLayoutEndToEndTests
{
    static readonly Color Primary = Color.FromBytes(0x2F, 0x5D, 0x50);
    static readonly Color Paper = Color.FromBytes(0xF6, 0xF1, 0xE7);

    static string Shot(string name) => Path.Combine(Repository.ArtifactsFolder, "layout", name + ".png");

    [GuideWindowFact]
    public void With_the_draft_and_offline_notices_both_showing_the_welcome_screen_still_starts()
    {
        using var data = new TempFolder();
        var app = data.Combine("app");
        // draft mode was entered in an earlier run; this one starts without a network
        Directory.CreateDirectory(Path.Combine(app, "data"));
        File.WriteAllText(Path.Combine(app, "data", StoredPrefs.FileName), """{"int":{"_Language":0,"_DraftMode":1},"float":{},"string":{}}""");
        var script = data.Combine("banners.txt");
        File.WriteAllLines(script,
        [
            "wait-state Welcome",
            "wait-active NetworkUnavailable",
            "wait-active DraftModeOptions",
            "sleep 0.5",
            "screenshot " + Shot("welcome-both-notices"),
            // the script taps only a control that is on screen and reached by a tap at its centre
            "tap Start",
            "wait-state Menu 10",
        ]);

        var (code, output) = GuideProcess.Run(["--data-dir", app, "--network", "none", "--script", script]);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        var image = Load(Shot("welcome-both-notices"));
        // the draft bar at the foot, in the accent; the notice above it, dark; neither over the paper body
        AssertNear(Color.FromBytes(0xC8, 0x8A, 0x2E), image.GetPixel(8, image.height - 8));
    }

    [DesktopFact]
    public void In_French_the_menu_a_list_and_a_record_read_in_a_centred_column_from_phone_size_to_a_wide_desktop()
    {
        using var data = new TempFolder();
        var sizes = new[] { (1280, 1000), (1920, 1080), (360, 640) };
        var lines = new List<string>
        {
            "wait-shown LanguagePanel",
            "tap Lang_Français",
            "wait-state Welcome",
            "tap Start",
            "wait-shown OfflineOffer",
            "tap OfferNotNow",
            "wait-state Menu",
        };
        foreach (var (w, h) in sizes)
        {
            var tag = $"{w}x{h}";
            lines.AddRange(
            [
                $"wait-size {w} {h}",
                "sleep 0.5",
                "screenshot " + Shot($"menu-{tag}"),
                "tap Menu_Articles",
                "wait-state ArticleList",
                "sleep 0.5",
                "screenshot " + Shot($"list-{tag}"),
                "tap Card_abbey-ruins",
                "wait-state Article",
                "sleep 0.8",
                "screenshot " + Shot($"record-{tag}"),
                "key Escape",
                "wait-state ArticleList",
                "key Escape",
                "wait-state Menu",
                $"# {tag} done",
            ]);
        }
        var script = data.Combine("wide.txt");
        File.WriteAllLines(script, lines);

        using var app = GuideWindowProcess.Start("--script", script);
        app.WaitForLine("Window open");
        app.FindWindow();
        foreach (var (w, h) in sizes)
        {
            app.WaitForLine("wait-size " + w + " " + h, 60);
            app.Resize(w, h);
        }
        Assert.Equal(0, app.WaitForExit(90));
        Assert.Contains("Script finished", app.Output);
        Assert.DoesNotContain("Script finished with a failure", app.Output);

        foreach (var (w, h) in sizes.Where(s => s.Item1 > s.Item2))
        {
            var tag = $"{w}x{h}";
            var list = Load(Shot($"list-{tag}"));
            var record = Load(Shot($"record-{tag}"));
            var menu = Load(Shot($"menu-{tag}"));
            foreach (var shot in new[] { list, record })
            {
                // paper on both sides, the bar in the middle: a centred column, not one pinned left
                AssertNear(Paper, shot.GetPixel(6, shot.height / 2), 0.06f);
                AssertNear(Paper, shot.GetPixel(shot.width - 6, shot.height / 2), 0.06f);
                AssertNear(Primary, shot.GetPixel(shot.width / 2, 10));
            }
            // the menu's header leaves most of a short window to the entries
            AssertNear(Primary, menu.GetPixel(menu.width / 2, 10));
            Assert.True(Far(Primary, menu.GetPixel(menu.width / 2, (int)(menu.height * 0.45f))), $"the menu header fills half of the {tag} window");
        }
    }

    static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), "missing screenshot " + path);
        return Texture2D.FromFile(path) ?? throw new InvalidDataException(path);
    }

    static bool Far(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 0.15f;

    static void AssertNear(Color expected, Color actual, float tolerance = 0.04f) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected {expected}, found {actual}");
}
