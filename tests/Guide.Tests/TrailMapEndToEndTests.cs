/*
 * Starts the real program in a window with a script of taps, waits and screenshots, and feeds it
 * positions through a real gpsd. The two sides are kept in step by the app's output: the test
 * waits for a line, then opens a gate that lets the walk go on or resizes the window for which the
 * script is waiting. GatedWalk supplies the positions and stays on its first point until the
 * walking gate is set. Each test ends by checking the exit, the output and the screenshot files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>
/// The program with the real gpsd fed the trail arrival walk as NMEA: a trail opens from the
/// list, the visitor's marker moves over the map, and the first point's record opens on arrival.
/// </summary>
[Collection("Engine")]
public sealed class TrailMapEndToEndTests : IDisposable
{
    /// <summary>
    /// Holds the visitor at the first point until the test sets it; GatedWalk reads it at each
    /// report. It is not reset, so a walk that has set off stops only at its holds or its end.
    /// </summary>
    readonly ManualResetEventSlim walking = new();
    GpsdDaemon? daemon;

    public void Dispose()
    {
        // The daemon goes first, because the walk it plays reads the gate.
        daemon?.Dispose();
        walking.Dispose();
    }

    [DesktopFact]
    public void A_trail_opened_from_the_list_follows_the_visitor_and_opens_a_point_on_arrival()
    {
        var walk = GpxTrackReader.Read(Path.Combine(Repository.RequireRoot(), "tools", "location", "tarnwick-trail-arrive.gpx"));
        // Each call of GatedWalk starts a walk of its own from the first point, with its own place
        // in the track.
        var gpsd = daemon = new GpsdDaemon(() => GatedWalk(walk.Points));

        // The name "x" is only there to get the folder; no such picture is made.
        Directory.CreateDirectory(Path.GetDirectoryName(Shot("x"))!);
        // The first screenshot is handed to ToTheTrail, because it has to be taken at the list,
        // before the card is tapped.
        var script = Script([
            .. ToTheTrail("English", "screenshot " + Shot("1-trail-list")),
            "sleep 1.5",
            "screenshot " + Shot("2-trail-map"),
            "sleep 2.5",
            "screenshot " + Shot("3-visitor-moved"),
            "wait-state Stop 60",
            "sleep 1",
            "screenshot " + Shot("4-record-on-arrival"),
            "quit",
        ]);
        try
        {
            using var app = GuideWindowProcess.Start("--script", script, "--location", $"gpsd:127.0.0.1:{gpsd.Port}", "--quit-after", "150");
            // The visitor may set off only when the trail is on the map; earlier, the first point
            // could be passed with nothing there to react to it.
            app.WaitForLine("Map: trail abbey-and-market on the map with 8 points", 90);
            walking.Set();
            app.WaitForLine("Near Butter Cross", 60);
            Assert.Equal(0, app.WaitForExit(60));
            // Counts different positions, not reports: a visitor standing still repeats the same
            // line, which Distinct reduces to one. The prefix fits the walk's longitudes, which
            // begin with -1.
            var positions = app.Output.Split('\n').Where(l => l.StartsWith("Location -1.", StringComparison.Ordinal)).Distinct().Count();
            Assert.True(positions >= 3, "the visitor's marker hardly moved: " + positions + " positions");
            Assert.Contains("opening Tarnwick.Appframework.AF_UITemplate_Article.Stops 1611", app.Output, StringComparison.Ordinal);
            foreach (var name in new[] { "1-trail-list", "2-trail-map", "3-visitor-moved", "4-record-on-arrival" }) Assert.True(File.Exists(Shot(name)), name);
        }
        finally
        {
            // The app is declared inside the try, so it has been disposed of by the time its
            // script is deleted, whether or not the test passed.
            File.Delete(script);
        }
    }

    static string Shot(string name) => Path.Combine(Repository.ArtifactsFolder, "trails", "e2e-" + name + ".png");

    /// <summary>From the language panel to the first trail on the map, in the given language, with the steps given run at the list of trails.</summary>
    static string[] ToTheTrail(string language, params string[] atTheList) =>
    [
        "wait-shown LanguagePanel",
        "tap Lang_" + language,
        "wait-state Welcome",
        "tap Start",
        "wait-shown OfflineOffer",
        "tap OfferNotNow",
        "wait-state Menu",
        "scroll Entries -20",
        "sleep 0.5",
        "tap Menu_Trails",
        "wait-state TrailList",
        "sleep 0.5",
        .. atTheList,
        "tap Card_intro-abbey-and-market",
        "wait-state TrailMap 20",
    ];

    /// <summary>
    /// The random part of the name keeps runs from overwriting each other's script. The caller
    /// deletes the file.
    /// </summary>
    static string Script(IEnumerable<string> lines)
    {
        var script = Path.Combine(Path.GetTempPath(), "tarnwick-trails-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllLines(script, lines);
        return script;
    }

    [DesktopFact]
    public void Twenty_kilometres_away_the_far_away_notice_offers_its_answers_at_phone_size_and_wide_and_tapping_the_points_explores_without_GPS()
    {
        var walk = GpxTrackReader.Read(Path.Combine(Repository.RequireRoot(), "tools", "location", "tarnwick-trail-far.gpx"));
        var gpsd = daemon = new GpsdDaemon(() => GatedWalk(walk.Points));
        Directory.CreateDirectory(Path.GetDirectoryName(Shot("x"))!);
        // The wait-size step stops the script until the window has the new size, so the second
        // picture cannot be taken too early. Tapping the answer must then make the notice go away.
        var script = Script([
            .. ToTheTrail("English"),
            "wait-shown DistanceWarningTap 60",
            "sleep 1",
            "screenshot " + Shot("far-360x640"),
            "wait-size 1280 800",
            "sleep 1",
            "screenshot " + Shot("far-1280x800"),
            "tap Answer_Tap_the_points",
            "wait-hidden DistanceWarningTap 10",
            "sleep 0.5",
            "screenshot " + Shot("far-exploring"),
            "quit",
        ]);
        try
        {
            using var app = StartPhoneSizedOnTheTrail(script, gpsd, 150);
            // The script's own line is the signal that the phone-size picture is done and the
            // window may be resized.
            app.WaitForLine("wait-size 1280 800", 60);
            app.Resize(1280, 800);
            app.AssertScriptEnded(60);
            // asked once, on the second report from so far away, and not again while the visitor walks on
            Assert.Single(app.Output.Split('\n'), l => l.Contains("Map: far-away warning shown", StringComparison.Ordinal));
            // At this distance no point may count as reached, even though the visitor keeps
            // walking.
            Assert.DoesNotContain("Near ", app.Output, StringComparison.Ordinal);
            foreach (var name in new[] { "far-360x640", "far-1280x800", "far-exploring" }) Assert.True(File.Exists(Shot(name)), name);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [DesktopFact]
    public void A_lost_fix_brings_the_GPS_notice_over_an_open_card_and_the_fix_coming_back_clears_it_and_the_walk_goes_on_to_the_point()
    {
        var walk = NmeaTrackReader.Read(Path.Combine(Repository.RequireRoot(), "tools", "location", "tarnwick-trail-nofix.nmea")).Track.Points;
        // The first moment without a fix, and from there the first with one again, mark the two
        // ends of the gap. The gap may not begin at index 0, since a fix has to be there before it
        // can be lost.
        var lost = walk.ToList().FindIndex(p => !p.HasFix);
        var back = walk.ToList().FindIndex(lost, p => p.HasFix);
        Assert.True(lost > 0 && back > lost, "the walk has no gap in its fix");
        using var fixBack = new ManualResetEventSlim();
        using var walkOn = new ManualResetEventSlim();
        // Two holds in a row. If the gap ran from 40 to 55, the walk would stay at 40 without a
        // fix until fixBack is set, jump to 55, stay there with a fix until walkOn is set, and go
        // on from 56.
        var gpsd = daemon = new GpsdDaemon(() => GatedWalk(walk, (lost, fixBack, back), (back, walkOn, back + 1)));
        Directory.CreateDirectory(Path.GetDirectoryName(Shot("x"))!);
        // The marker is tapped before the fix is lost, so that the notice has an open card to
        // cover.
        var script = Script([
            .. ToTheTrail("Français"),
            "sleep 1.5",
            "tap-marker Tarnwick Abbey",
            "wait-shown GPSWarningTap 120",
            "sleep 1",
            "screenshot " + Shot("nofix-360x640"),
            "wait-size 1280 800",
            "sleep 1",
            "screenshot " + Shot("nofix-1280x800"),
            "wait-hidden GPSWarningTap 30",
            "sleep 0.5",
            "screenshot " + Shot("nofix-back"),
            "wait-state Stop 60",
            "sleep 1",
            "screenshot " + Shot("nofix-arrived"),
            "quit",
        ]);
        try
        {
            using var app = StartPhoneSizedOnTheTrail(script, gpsd, 240);
            app.WaitForLine("GPS fix lost", 60);
            app.WaitForLine("Map: GPS warning shown", 90);
            app.WaitForLine("wait-size 1280 800", 30);
            app.Resize(1280, 800);
            // The fix may return only when the script has reached this step; any sooner and the
            // notice could be gone before its wide picture is taken.
            app.WaitForLine("wait-hidden GPSWarningTap", 30);
            fixBack.Set();
            app.WaitForLine("Map: GPS position back", 30);
            // The walk goes on only after the script has come to this picture, which shows the map
            // before the arrival opens a record.
            app.WaitForLine("nofix-back", 30);
            walkOn.Set();
            app.AssertScriptEnded(90);
            Assert.Contains("GPS fix back", app.Output, StringComparison.Ordinal);
            Assert.Contains("Near Butter Cross", app.Output, StringComparison.Ordinal);
            foreach (var name in new[] { "nofix-360x640", "nofix-1280x800", "nofix-back", "nofix-arrived" }) Assert.True(File.Exists(Shot(name)), name);
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// The winter season's trail (the abbey trail dressed for the season) walked stop by stop with
    /// the real gpsd: each stop opens on arrival and is left by its back button, the last one by
    /// the completion screen with the season's page; then the spring season replaces the winter
    /// one, and the screen of finds lists the four stops. Screenshots of each step in the window's
    /// size and language.
    /// </summary>
    [DesktopTheory]
    [InlineData("en", "English", 360, 640)]
    [InlineData("fr", "Français", 1280, 720)]
    public void Walking_the_stops_completes_the_trail_and_a_second_season_replaces_the_first(string tag, string language, int width, int height)
    {
        // This track passes the four stops, and the script must leave each one before it waits for
        // the next.
        var walk = GpxTrackReader.Read(Path.Combine(Repository.RequireRoot(), "tools", "location", "tarnwick-trail-collect.gpx"));
        var gpsd = daemon = new GpsdDaemon(() => GatedWalk(walk.Points));
        var artifacts = Path.Combine(Repository.ArtifactsFolder, "trails");
        Directory.CreateDirectory(artifacts);
        var shots = new List<string>();
        // Hides the class's Shot: this one notes the path for the check at the end and returns a
        // whole script step. For en at 360 by 640, "06-completion" becomes
        // collect-en-360x640-06-completion.png.
        string Shot(string name)
        {
            shots.Add(Path.Combine(artifacts, $"collect-{tag}-{width}x{height}-{name}.png"));
            return "screenshot " + shots[^1];
        }
        var lines = new List<string>
        {
            "wait-shown LanguagePanel",
            "tap Lang_" + language,
            "wait-state Welcome",
            $"wait-size {width} {height}",
            "tap Start",
            "wait-shown OfflineOffer",
            "tap OfferNotNow",
            "wait-state Menu",
            "scroll Entries -20",
            "sleep 0.5",
            "tap Menu_Trails",
            "wait-state TrailList",
            "sleep 0.5",
            Shot("01-trail-list"),
            "tap Card_season-winter-lanterns",
            "wait-state TrailMap 20",
            // the season installs behind its cover
            "sleep 5",
            Shot("02-winter-map"),
            "tap TrailIntroButton",
            "sleep 1.5",
            Shot("03-winter-intro"),
            "tap TrailIntroStart",
            "sleep 1",
            "tap TimelineButton",
            "sleep 1",
            Shot("04-winter-timeline"),
            "tap TimelineClose",
            "sleep 0.5",
        };
        // Stops 1 to 3 return to the map, and the script waits for it so that the next arrival is
        // a new change of state. Back on stop 4 leads to the completion screen, which the steps
        // after the loop wait for.
        for (var stop = 1; stop <= 4; stop++)
        {
            lines.AddRange(["wait-state Stop 90", "sleep 1"]);
            if (stop == 1) lines.Add(Shot("05-first-stop"));
            lines.Add("tap Back");
            if (stop < 4) lines.AddRange(["wait-state TrailMap 10", "sleep 1"]);
        }
        lines.AddRange(
        [
            "wait-state Completion 10",
            "sleep 1.5",
            Shot("06-completion"),
            "tap Exit",
            "wait-state TrailMap 10",
            "sleep 1.5",
            Shot("07-every-stop-found"),
            "key Escape",
            "wait-state TrailList",
            "tap Card_season-spring-blossom",
            "wait-state TrailMap 20",
            "sleep 5",
            Shot("08-spring-map"),
            "tap TrailIntroButton",
            "sleep 1.5",
            Shot("09-spring-intro"),
            "tap TrailIntroStart",
            "sleep 1",
            "key Escape",
            "wait-state TrailList",
            "tap TrailFindsButton",
            "wait-state TrailFinds",
            "sleep 1",
            Shot("10-finds"),
            "quit",
        ]);
        var script = Path.Combine(Path.GetTempPath(), "tarnwick-collect-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllLines(script, lines);
        try
        {
            // Started here and not through StartPhoneSizedOnTheTrail, which would resize to 360 by
            // 640 and let the visitor go as soon as the trail is on the map, before the intro and
            // the timeline have been seen.
            using var app = GuideWindowProcess.Start("--script", script, "--location", $"gpsd:127.0.0.1:{gpsd.Port}", "--quit-after", "240");
            app.WaitForLine("Window open");
            app.FindWindow();
            app.WaitForLine($"wait-size {width} {height}", 60);
            app.Resize(width, height);
            // the visitor sets off once the season's screens have been looked at
            app.WaitForLine("wait-state Stop 90", 90);
            // Looked up and not waited for: the script is already past the map, so the line must
            // be there.
            Assert.Contains("Map: trail abbey-and-market on the map with", app.Output, StringComparison.Ordinal);
            walking.Set();
            var code = app.WaitForExit(200);
            // On failure the message carries the last 150 lines of output, without the location
            // reports and INFO lines that would crowd out the useful ones.
            Assert.True(code == 0, $"exit code {code}\n{string.Join('\n', app.Output.Split('\n').Where(l => !l.StartsWith("Location", StringComparison.Ordinal) && !l.Contains("INFO:", StringComparison.Ordinal)).TakeLast(150))}");
            // Each stop has to be both noticed as near and opened as its own record, so an arrival
            // that opens the wrong article fails.
            foreach (var (name, id) in new[] { ("Butter Cross", 1611), ("Packhorse Bridge", 1612), ("Tarnwick Mill", 1613), ("Ferry Steps", 1614) })
            {
                Assert.Contains("Near " + name, app.Output, StringComparison.Ordinal);
                Assert.Contains("opening Tarnwick.Appframework.AF_UITemplate_Article.Stops " + id, app.Output, StringComparison.Ordinal);
            }
            Assert.Contains("IS COMPLETED CHecking", app.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Cant find audio but should have", app.Output, StringComparison.Ordinal);
            var collected = File.ReadAllText(Path.Combine(app.DataFolder, "data", "collected.xml"));
            // Splitting gives one piece more than there are separators: four finds make five
            // pieces, less one is 4.
            Assert.Equal(4, collected.Split("<Collectable>").Length - 1);
            foreach (var shot in shots) Assert.True(File.Exists(shot), shot);
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>The program at phone size on the script, fed by gpsd; the visitor sets off once the first trail is on the map.</summary>
    GuideWindowProcess StartPhoneSizedOnTheTrail(string script, GpsdDaemon gpsd, int quitAfter)
    {
        // The invariant culture keeps the number in plain digits whatever the machine's language.
        var app = GuideWindowProcess.Start("--script", script, "--location", $"gpsd:127.0.0.1:{gpsd.Port}", "--quit-after", quitAfter.ToString(CultureInfo.InvariantCulture));
        try
        {
            app.WaitForLine("Window open", 60);
            app.FindWindow();
            app.Resize(360, 640);
            app.WaitForLine("Map: trail abbey-and-market on the map", 90);
        }
        catch
        {
            // When the start fails, the caller has not received the app and cannot dispose of it,
            // so that is done here before the failure is passed on.
            app.Dispose();
            throw;
        }
        // Set last, when the window has its size and the trail is on the map. The caller then gets
        // an app whose visitor is already walking.
        walking.Set();
        return app;
    }

    /// <summary>
    /// Plays a walk of one point a second, five a second, from its first point once the trail is on
    /// the map; at each hold it stays on that point until the hold's gate opens, then goes on from
    /// the hold's next point. Moments without a fix are sent as such.
    /// </summary>
    Func<DateTime, string> GatedWalk(IReadOnlyList<TrackPoint> points, params (int At, ManualResetEventSlim Gate, int Then)[] holds)
    {
        // Kept between calls by the returned function, so each report continues where the last one
        // stopped.
        var i = 0;
        return when =>
        {
            // Read before the index moves: a call sends the current point and prepares the next,
            // so the point of a hold is sent once more in the call that finds its gate open.
            var p = points[i];
            var hold = Array.FindIndex(holds, h => h.At == i);
            // A hold comes before the ordinary step and does not look at the walking gate. Its
            // next index is free to skip points, as it does over the rest of a gap.
            if (hold >= 0) { if (holds[hold].Gate.IsSet) i = holds[hold].Then; }
            else if (walking.IsSet && i < points.Count - 1) i++;
            // Both sentences describe the same moment and must agree on the fix: without one, RMC
            // is told so and GGA gets quality 0. Each ends with CR and LF, as NMEA requires.
            return Nmea.Rmc(when, p.Latitude, p.Longitude, p.HasFix) + "\r\n" + Nmea.Gga(when, p.Latitude, p.Longitude, p.Altitude, p.HasFix ? 1 : 0) + "\r\n";
        };
    }
}
