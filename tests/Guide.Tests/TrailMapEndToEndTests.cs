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
    readonly ManualResetEventSlim walking = new();
    GpsdDaemon? daemon;

    public void Dispose()
    {
        daemon?.Dispose();
        walking.Dispose();
    }

    [DesktopFact]
    public void A_trail_opened_from_the_list_follows_the_visitor_and_opens_a_point_on_arrival()
    {
        var walk = GpxTrackReader.Read(Path.Combine(Repository.RequireRoot(), "tools", "location", "tarnwick-trail-arrive.gpx"));
        var gpsd = daemon = new GpsdDaemon(() => Walk(walk.Points));

        var artifacts = Path.Combine(Repository.ArtifactsFolder, "trails");
        Directory.CreateDirectory(artifacts);
        string Shot(string name) => Path.Combine(artifacts, "e2e-" + name + ".png");
        var script = Path.Combine(Path.GetTempPath(), "tarnwick-trails-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllLines(script,
        [
            "wait-shown LanguagePanel",
            "tap Lang_English",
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
            "screenshot " + Shot("1-trail-list"),
            "tap Card_intro-abbey-and-market",
            "wait-state TrailMap 20",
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
            app.WaitForLine("Map: trail abbey-and-market on the map with 5 points", 90);
            walking.Set();
            app.WaitForLine("Near Butter Cross", 60);
            Assert.Equal(0, app.WaitForExit(60));
            var positions = app.Output.Split('\n').Where(l => l.StartsWith("Location -1.", StringComparison.Ordinal)).Distinct().Count();
            Assert.True(positions >= 3, "the visitor's marker hardly moved: " + positions + " positions");
            Assert.Contains("opening Tarnwick.Appframework.AF_UITemplate_Article.Stops 1611", app.Output, StringComparison.Ordinal);
            foreach (var name in new[] { "1-trail-list", "2-trail-map", "3-visitor-moved", "4-record-on-arrival" }) Assert.True(File.Exists(Shot(name)), name);
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>Holds the walk's first point until the trail is on the map, then walks it five points a second.</summary>
    Func<DateTime, string> Walk(IReadOnlyList<TrackPoint> points)
    {
        var i = 0;
        return when =>
        {
            var p = points[i];
            if (walking.IsSet && i < points.Count - 1) i++;
            return Nmea.Rmc(when, p.Latitude, p.Longitude) + "\r\n" + Nmea.Gga(when, p.Latitude, p.Longitude, p.Altitude) + "\r\n";
        };
    }
}
