using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>
/// The AR experiences as a visitor meets them in the program: from the AR list, the market cross
/// downloaded, placed on the floor by the window poster, walked round and found adopted, at phone size; then, in
/// a wide window, the window scene from the stored bundle on the poster itself.
/// </summary>
[Collection("App")]
public sealed class ArEndToEndTests
{
    static string Shot(string name) => Path.Combine(Repository.ArtifactsFolder, "ar-" + name + ".png");

    /// <summary>From where the experience starts (looking down at the floor) up to the window poster and close to it.</summary>
    static readonly string[] ToThePoster = ["hold PageUp 0.45", "hold Left 0.2", "hold W 2.6", "sleep 1"];

    /// <summary>The walk round the cross undone, then the way to the poster, back to the start.</summary>
    static readonly string[] FromThePoster = ["hold Right 0.45", "hold A 1.0", "hold W 2.2", "hold PageUp 0.35", "hold S 2.6", "hold Right 0.2", "hold PageDown 0.45"];

    [GuideWindowFact]
    public void A_visitor_downloads_and_places_the_market_cross_walks_round_it_finds_it_adopted_and_sees_the_window_scene_on_the_poster()
    {
        using var data = new TempFolder();
        var script = data.Combine("ar.txt");
        File.WriteAllLines(script,
        [
            "wait-shown LanguagePanel",
            "tap Lang_English",
            "wait-state Welcome",
            "tap Start",
            "wait-shown OfflineOffer",
            "tap OfferNotNow",
            "wait-state Menu",
            "wait-size 360 640",
            "sleep 0.5",
            "tap Menu_Ar",
            "wait-state ArList",
            "sleep 1",
            "screenshot " + Shot("00-list"),
            "tap Card_stone-cross",
            "wait-state AR",
            "sleep 1.5",
            "screenshot " + Shot("01-card-download"),
            "tap ArDownload",
            "wait-active ContinueButtons",
            "screenshot " + Shot("02-downloaded"),
            "tap DownloadContinue",
            "wait-shown ArLocationCard",
            "sleep 0.5",
            "screenshot " + Shot("03-where-to-stand"),
            "tap LocationContinue",
            "wait-shown ArWarning",
            "sleep 0.5",
            "screenshot " + Shot("04-warning"),
            "tap WarningContinue",
            "wait-shown ArFindFloor",
            "sleep 1.5",
            "screenshot " + Shot("05-finding-the-floor"),
            "wait-shown ArFindTarget 40",
            "sleep 0.5",
            "screenshot " + Shot("06-find-the-poster"),
            .. ToThePoster,
            "wait-shown ArLive 40",
            "hold S 2.2",
            "hold PageDown 0.35",
            "sleep 0.5",
            "screenshot " + Shot("07-placed"),
            "hold D 1.0",
            "hold Left 0.45",
            "sleep 0.5",
            "screenshot " + Shot("08-walked-round"),
            "tap LiveExit",
            "wait-state ArList",
            "key Escape",
            "wait-state Menu",
            "tap Menu_Adoptions",
            "wait-state Adoptions",
            "sleep 1",
            "screenshot " + Shot("09-adopted"),
            "key Escape",
            "wait-state Menu",
            "tap Menu_Ar",
            "wait-state ArList",
            "wait-size 1280 800",
            "sleep 1",
            "screenshot " + Shot("10-list-wide"),
            "tap Card_abbey-window",
            "wait-state AR",
            "sleep 1.5",
            "screenshot " + Shot("11-window-card-continue"),
            "tap ArContinue",
            "wait-shown ArLocationCard",
            "tap LocationContinue",
            "wait-shown ArWarning",
            "tap WarningContinue",
            "wait-shown ArFindFloor",
            // back to where the first experience began, looking down at the floor
            .. FromThePoster,
            "wait-shown ArFindTarget 40",
            "screenshot " + Shot("12-window-find-the-poster"),
            .. ToThePoster,
            "wait-shown ArLive 40",
            "sleep 1",
            "screenshot " + Shot("13-window-scene-on-the-poster"),
            "tap LiveExit",
            "wait-state ArList",
            "quit",
        ]);

        using var app = GuideWindowProcess.Start("--script", script);
        app.WaitForLine("Window open");
        app.FindWindow();
        app.WaitForLine("wait-size 360 640", 60);
        app.Resize(360, 640);
        app.WaitForLine("wait-size 1280 800", 180);
        app.Resize(1280, 800);
        app.AssertScriptEnded(180);
        Assert.DoesNotContain("Script finished with a failure", app.Output);
        Assert.Contains("downloaded to play:  ", app.Output);
        Assert.Contains("LORS - Ground", app.Output);
        Assert.Contains("LORS - WORLD", app.Output);
        // the second experience used the bundle stored by the first
        Assert.Contains("stone-cross.bundle , hasdownload=True", app.Output);
        var placed = Texture2D.FromFile(Shot("07-placed"))!;
        Assert.Equal((360, 640), (placed.width, placed.height));
        var wide = Texture2D.FromFile(Shot("13-window-scene-on-the-poster"))!;
        Assert.Equal((1280, 800), (wide.width, wide.height));
    }
}
