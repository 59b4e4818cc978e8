/*
 * Runs the real program in its own process, driven by a script of taps, waits and screenshots that
 * is written to a temporary file. The program cannot resize its own window here, so the test
 * follows its output and resizes the window whenever a wait-size line appears. The waits in the
 * test must therefore keep the order of those in the script. Once the program has exited, the test
 * checks its output, the stored adoptions and the screenshots.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The adoptions screen of the real program: the seeded adoptions as cards, opening one, and deleting the last.</summary>
[Collection("App")]
public sealed class AdoptionScreenEndToEndTests
{
    /// <summary>
    /// Used both when writing the script and when checking the files, so the two agree on each
    /// path.
    /// </summary>
    static string Shot(string name) => Path.Combine(Repository.ArtifactsFolder, "adoptions", name + ".png");

    [DesktopFact]
    public void The_seeded_adoptions_show_open_and_deleting_the_last_card_moves_to_the_new_last_one()
    {
        var sizes = new[] { (360, 640), (1280, 800) };
        var lines = new List<string>
        {
            "wait-shown LanguagePanel",
            "tap Lang_English",
            "wait-state Welcome",
            "tap Start",
            "wait-shown OfflineOffer",
            "tap OfferNotNow",
            "wait-state Menu",
            "tap Menu_Adoptions",
            "wait-state Adoptions",
            "sleep 0.5",
            "tap Launch",
            "wait-state AR",
            "sleep 0.5",
            "screenshot " + Shot("launched"),
            "tap ArBack",
            "wait-state Adoptions",
        };
        foreach (var (w, h) in sizes)
            lines.AddRange([$"wait-size {w} {h}", "sleep 0.6", "screenshot " + Shot($"en-{w}x{h}")]);
        // Two taps on Next lead from the first card to the third, which is then deleted while it
        // is the last one.
        lines.AddRange(
        [
            "tap Next",
            "sleep 0.6",
            "screenshot " + Shot("en-legacy-card"),
            "tap Next",
            "sleep 0.6",
            "screenshot " + Shot("en-last-card"),
            "tap Delete",
            "wait-active AdoptionDeleteDialog",
            "screenshot " + Shot("en-delete-dialog"),
            "tap ConfirmDelete",
            "sleep 0.6",
            "screenshot " + Shot("en-after-delete"),
            "key Escape",
            "wait-state Menu",
            "tap Menu_Settings",
            "wait-state Settings",
            "tap Lang_Français",
            "sleep 0.3",
            "key Escape",
            "wait-state Menu",
            "tap Menu_Adoptions",
            "wait-state Adoptions",
        ]);
        // Reversed because the window is still at 1280 by 800 from the English round. The first
        // wait is met at once and only the small size needs another resize.
        foreach (var (w, h) in sizes.Reverse())
            lines.AddRange([$"wait-size {w} {h}", "sleep 0.6", "screenshot " + Shot($"fr-{w}x{h}")]);
        // One of the three seeded adoptions is already gone, so two more deletions empty the list.
        for (var i = 0; i < 2; i++) lines.AddRange(["tap Delete", "wait-active AdoptionDeleteDialog", "tap ConfirmDelete", "sleep 0.6"]);
        lines.Add("screenshot " + Shot("fr-empty"));
        using var data = new TempFolder();
        var script = data.Combine("adoptions.txt");
        File.WriteAllLines(script, lines);

        // Declared after the temporary folder and so disposed before it; the program is done with
        // the script by the time the folder goes.
        using var app = GuideWindowProcess.Start("--script", script);
        app.WaitForLine("Window open");
        app.FindWindow();
        app.WaitForLine("wait-size 360 640", 60);
        app.Resize(360, 640);
        app.WaitForLine("wait-size 1280 800", 60);
        app.Resize(1280, 800);
        // The first 360 by 640 line is already in the output, so the test has to wait for the
        // second one. Waiting for just one would resize the window too early.
        app.WaitForLines("wait-size 360 640", 2, 60);
        app.Resize(360, 640);
        Assert.Equal(0, app.WaitForExit(90));
        var output = app.Output;
        // The failure message begins with the same words as the success message, so the check
        // below cannot tell them apart by itself.
        Assert.DoesNotContain("Script finished with a failure", output);
        Assert.Contains("Script finished", output);

        // the seeded adoptions are the cards: two described ones and the legacy one
        Assert.Contains("Adoption card 1 of 3", output);
        Assert.Contains("Adoption card 3 of 3", output);
        // the last card deleted: the carousel stands on the new last card
        var afterDelete = output[output.LastIndexOf("Adoption card 3 of 3", StringComparison.Ordinal)..];
        // The slice starts at the last mention of the third of three cards, so both messages must
        // have been printed after the first deletion.
        Assert.Contains("Adoption card 2 of 2", afterDelete);
        Assert.Contains("No adoption cards", afterDelete);
        var stored = File.ReadAllText(Path.Combine(app.DataFolder, "data", "adoptions.xml"));
        // Read after the program has exited: the deletions must have reached the file on disk, not
        // just the screen.
        Assert.DoesNotContain("<Adoption>", stored);
        foreach (var name in new[] { "en-360x640", "en-1280x800", "en-legacy-card", "fr-360x640", "fr-1280x800", "en-after-delete", "launched", "fr-empty" })
            Assert.True(File.Exists(Shot(name)), "missing screenshot " + name);
    }
}
