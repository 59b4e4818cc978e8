/*
 * Drives Metrics against a loopback server and checks both sides: the requests received, and the
 * rows stored in the server's database. Visits and hours of use collect in StoredPrefs until a
 * report is accepted, and a report that fails is kept as pending and sent again under the same
 * key. Build makes a fresh Metrics, Report runs one check-in to its end, and Restart imitates a
 * new start of the app with the stored preferences kept. The static visit list and the preferences
 * are shared state, so the order of visits, faults and reports within a test matters.
 */
using System.Globalization;
using System.Text.Json;
using Tarnwick.Appframework.Tests.Shell;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Reporting;

/// <summary>Usage reports from the app to the loopback content server.</summary>
[Collection("App")]
public sealed class MetricsTests : ReportingTestBase
{
    Metrics metrics = null!;
    SceneObject notice = null!;

    /// <summary>
    /// The server demands at least version 2.0 and Build sets 2.1, so reports pass until a test
    /// lowers AppVersion.
    /// </summary>
    public MetricsTests() : base(o => o.MinimumAppVersion = "2.0") => Build();

    void Build()
    {
        notice = SceneObject.CreateUI("UpdateNotice");
        metrics = new SceneObject("Metrics").AddComponent<Metrics>(m =>
        {
            m.UpdateGO = notice;
            m.AppVersion = "2.1";
        });
        // The event is wired here by code, so that an update answer switches the notice on.
        metrics.OnRequireUpdate.AddPersistent(metrics, m => m.TurnOnUpdateNoticeGO());
    }

    /// <summary>
    /// The old objects do not outlive the host's restart, so the server settings and the component
    /// are set up again, and the fields then point to the new ones.
    /// </summary>
    void Restart()
    {
        Host.Restart();
        Configure();
        Build();
    }

    /// <summary>Runs one report as the start-up sync does and waits for it to end.</summary>
    void Report()
    {
        metrics.StartRoutine(metrics.AnonCheckIn());
        // One frame lets the routine start before busy is polled; otherwise the wait could see it
        // still false and end at once. The limit is in real seconds because the requests go over a
        // real loopback connection.
        Host.Step();
        Assert.True(Host.RunUntilReal(() => !metrics.busy, realSeconds: 20), "the report did not end");
    }

    /// <summary>
    /// IncludeFields is needed because the serializer skips public fields by default, and the
    /// entries would come back with default values.
    /// </summary>
    Metrics.Heat[] StoredHeat() => JsonSerializer.Deserialize<Metrics.Heat[]>(StoredPrefs.GetString(Metrics.HeatKey)!, new JsonSerializerOptions { IncludeFields = true })!;

    /// <summary>
    /// SUM over no rows is NULL in SQL, and COALESCE turns it into 0, so a record without visits
    /// can be compared as a number.
    /// </summary>
    long StoredVisits(int record) => Count($"SELECT COALESCE(SUM(visits), 0) FROM report_visits WHERE record_id = {record}");

    [Fact]
    public void First_report_sends_the_placeholder_and_the_assigned_ID_is_kept_and_sent_from_then_on()
    {
        Report();

        var first = Sent("checkupdate").Single();
        Assert.Equal(APIWorkspace.PlaceholderUniqueID, first.Headers["UNQID"]);
        Assert.Equal("DefaultBrowser", first.Headers["User-Agent"]);
        // The keys are sorted before comparing. Visits and position are missing from the form
        // because there are none yet.
        Assert.Equal(["dev", "dur", "id", "rid", "ver"], first.Form.Keys.Order());
        Assert.Equal(("tarnwick", "2.1", "0"), (first.Form["id"], first.Form["ver"], first.Form["dur"]));
        var id = APIWorkspace.UniqueID;
        Assert.Matches("^[A-Za-z0-9_-]{22}$", id);
        Assert.True(Host.Logs.Contains("Checkin:" + id));

        Restart();
        Report();

        Assert.Equal(id, Sent("checkupdate")[^1].Headers["UNQID"]);
        Assert.Equal(id, APIWorkspace.UniqueID);
        Assert.True(Host.Logs.Contains("Checkin:ok"));
        // Two reports but a single device: the assigned ID was read back after the restart and
        // sent in place of the placeholder.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM devices"));
        Assert.Equal(2, Count($"SELECT COUNT(*) FROM usage_reports WHERE device_id = '{id}'"));
    }

    [Fact]
    public void Visits_collect_per_record_with_their_times_and_offers_never_count_as_on_location()
    {
        metrics.SetVisit(7, false);
        metrics.SetOnLocation(7, "Tarnwick.Appframework.AF_UITemplate_Article");
        metrics.SetVisit(7, false);
        metrics.SetOnLocation(9, Metrics.OfferTemplateType);
        metrics.SetVisit(9, false);
        metrics.OfferRedeemed(11);

        var heat = StoredHeat();
        var seven = heat.Single(h => h.id == 7);
        // Two visits to record 7 give a count of 2 but just one entry in ticks, and the
        // on-location call is kept apart in locticks. The single visit to record 9 leaves ticks
        // null.
        Assert.Equal((2, true, 1, 1), (seven.count, seven.loc, seven.ticks!.Length, seven.locticks!.Length));
        var nine = heat.Single(h => h.id == 9);
        Assert.Equal((false, (long[]?)null), (nine.loc, nine.ticks));
        var offer = heat.Single(h => h.id == 11);
        Assert.Equal((true, 1, (long[]?)null), (offer.loc, offer.ticks!.Length, offer.locticks));
        Assert.InRange(new DateTime(seven.ticks[0], DateTimeKind.Utc), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow);

        Restart();
        // The in-memory list is filled again from the preferences after a restart, with one entry
        // for each of the records 7, 9 and 11.
        Assert.Equal(3, Metrics.heat.Count);
    }

    [Fact]
    public void Visits_made_offline_go_with_the_first_report_after_the_network_returns_and_are_then_cleared()
    {
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        metrics.SetVisit(7, false);
        // This report ends without sending anything, and the visit to record 7 must remain stored.
        Report();
        metrics.SetVisit(8, true);
        Assert.Empty(Server.Requests);

        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Report();

        var visits = JsonSerializer.Deserialize<Metrics.Heat[]>(Sent("checkupdate").Single().Form["vst"], new JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal([7, 8], visits.Select(v => v.id));
        // Both copies have to go, the stored one and the one in memory. If either stayed, the next
        // report would count the visits again.
        Assert.False(StoredPrefs.HasKey(Metrics.HeatKey));
        Assert.Empty(Metrics.heat);
        Assert.Equal((1, 1), (StoredVisits(7), StoredVisits(8)));
    }

    [Fact]
    public void Two_failures_then_success_lose_nothing_and_count_each_visit_once()
    {
        metrics.SetVisit(7, false);
        // The first report, holding one visit to record 7, fails here and again in the second
        // round. The third round sends it successfully and follows with a new report holding 8 and
        // the second visit to 7. That makes four requests but two stored reports.
        Server.FailRequest(1, r => r.ApiAction == "checkupdate");
        Report();
        Assert.True(Host.Logs.Contains("CI-Error:HTTP/1.1 500 Internal Server Error"));
        Assert.Equal(APIWorkspace.PlaceholderUniqueID, APIWorkspace.UniqueID);

        metrics.SetVisit(8, false);
        Server.FailRequest(1, r => r.ApiAction == "checkupdate");
        Report();

        metrics.SetVisit(7, false);
        Report();

        var sent = Sent("checkupdate");
        Assert.Equal(4, sent.Count);
        // the first three carry the same report under the same key; the fourth what came after it
        Assert.Single(sent.Take(3).Select(r => r.Form["rid"]).Distinct());
        Assert.NotEqual(sent[0].Form["rid"], sent[3].Form["rid"]);
        // Record 7 was visited once before the first failure and once after the second, hence 2.
        // Counting a resend again would give more.
        Assert.Equal((2, 1), (StoredVisits(7), StoredVisits(8)));
        Assert.Equal(2, Count("SELECT COUNT(*) FROM usage_reports"));
        Assert.False(StoredPrefs.HasKey(Metrics.PendingKey));
        Assert.False(StoredPrefs.HasKey(Metrics.HeatKey));
    }

    [Fact]
    public void A_report_stored_but_whose_answer_was_lost_is_counted_once_when_resent()
    {
        metrics.SetVisit(7, false);
        // The request reaches the server and is stored; only the answer is cut short. The app
        // therefore still has the placeholder, while the device row already exists.
        Server.TruncateBodies(r => r.ApiAction == "checkupdate");
        Report();
        Assert.Equal(APIWorkspace.PlaceholderUniqueID, APIWorkspace.UniqueID);
        Server.ClearFaults();

        Report();

        var id = APIWorkspace.UniqueID;
        // The resend has to yield the ID created the first time, not a second device.
        Assert.Equal(id, Stored("SELECT id FROM devices").Single()[0]);
        Assert.Equal(1, Count("SELECT COUNT(*) FROM usage_reports"));
        Assert.Equal(1, StoredVisits(7));
    }

    [Theory]
    [InlineData("answer")]
    [InlineData("connection")]
    public void A_login_page_or_a_dropped_connection_is_not_an_accepted_report(string fault)
    {
        metrics.SetVisit(7, false);
        if (fault == "answer") Server.AnswerNonJson(r => r.ApiAction == "checkupdate");
        else Server.DropConnections(r => r.ApiAction == "checkupdate");

        Report();

        Assert.Equal(APIWorkspace.PlaceholderUniqueID, APIWorkspace.UniqueID);
        Assert.True(Host.Logs.Contains("CI-Error:"));
        // The visit must still be in the pending report, ready for the next attempt.
        Assert.Contains("\"id\":7", Metrics.LoadPending()!.vst);
    }

    [Fact]
    public void An_update_answer_resets_the_data_shows_the_notice_and_ends_two_seconds_later()
    {
        // A first report with version 2.1 gets the ID assigned, so the next answer can be the
        // update demand alone. Version 1.9 is below the required 2.0.
        Report();
        metrics.AppVersion = "1.9";
        metrics.SetVisit(7, false);
        Assert.False(notice.activeSelf);

        var start = Time.realtimeSinceStartupAsDouble;
        Report();

        Assert.True(notice.activeSelf);
        // Report waits until busy drops, so the time measured includes the two seconds for which
        // the routine holds on after the answer.
        Assert.True(Time.realtimeSinceStartupAsDouble - start >= 2);
        Assert.True(Host.Logs.Contains("Checkin:update"));
        Assert.False(StoredPrefs.HasKey(Metrics.HeatKey));
        // The visit was stored by the server even though the answer demanded an update, so
        // clearing it on the device loses nothing.
        Assert.Equal(1, StoredVisits(7));
    }

    [Fact]
    public void Hours_of_use_are_stored_on_the_tick_and_on_quit_and_go_with_the_next_report()
    {
        // a little over: the hours are rounded down
        Host.AdvanceSeconds(901);
        // 901 seconds are 0.2503 hours, stored as 0.25.
        metrics.StoreDuration();
        Assert.Equal(0.25f, StoredPrefs.GetFloat(Metrics.DurationKey), 3);

        Host.AdvanceSeconds(1800);
        // The helper Restart is not used because the quit has to be signalled. Quitting stores the
        // 1800 seconds since the last store as another 0.5 hours, giving 0.75 with no call to
        // StoreDuration.
        Host.Restart(quit: true);
        Assert.Equal(0.75f, StoredPrefs.GetFloat(Metrics.DurationKey), 3);

        Configure();
        Build();
        Report();

        Assert.Equal("0.75", Sent("checkupdate").Single().Form["dur"]);
        // The hours start again from zero once they are accepted, or the next report would send
        // them twice.
        Assert.Equal(0f, StoredPrefs.GetFloat(Metrics.DurationKey));
        Assert.Equal(0.75, (double)Stored("SELECT duration_hours FROM usage_reports").Single()[0]!, 3);
    }

    /// <summary>
    /// 0.00015 and 0.00025 lie halfway between two steps and both go to the even 0.0002. The last
    /// row shows that a whole number keeps one decimal, "-1.0".
    /// </summary>
    [Theory]
    [InlineData(12.345678f, "12.3457")]
    [InlineData(-45.678912f, "-45.6789")]
    [InlineData(0.00015f, "0.0002")]
    [InlineData(0.00025f, "0.0002")]
    [InlineData(-1.00005f, "-1.0")]
    public void Coordinates_are_rounded_to_four_places_halves_to_even(float degrees, string sent) =>
        Assert.Equal(sent, Metrics.FormatCoordinate(degrees));

    [Fact]
    public void Numbers_in_the_form_use_a_point_under_a_comma_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma. In the position that would also clash with
            // the comma between longitude and latitude.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            StoredPrefs.SetFloat(Metrics.LongitudeKey, 12.345678f);
            StoredPrefs.SetFloat(Metrics.LatitudeKey, -45.678912f);
            StoredPrefs.SetFloat(Metrics.DurationKey, 1.5f);

            Report();

            var form = Sent("checkupdate").Single().Form;
            Assert.Equal(("12.3457,-45.6789", "1.5"), (form["geo"], form["dur"]));
            Assert.Equal("12.3457,-45.6789", Stored("SELECT geo FROM usage_reports").Single()[0]);
        }
        finally
        {
            // The culture is restored even if an assertion fails, so that later tests on this
            // thread do not run with decimal commas.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_app_manager_reports_at_start_and_on_its_tick_but_not_in_AR()
    {
        // The component made by the constructor is removed first, and the frame step completes the
        // removal, so that only the one attached to the app manager reports.
        metrics.sceneObject.SetActive(false);
        SceneObject.Destroy(metrics.sceneObject);
        Host.Step();
        var scene = ShellTestScene.Build(["Menu", "AR"], "Menu", configure: m => m.AppTickRateSec = 900);
        scene.States["AR"].uitype = UIType.Ar;
        var reporter = new SceneObject("Metrics").AddComponent<Metrics>();
        // From here on the test never starts a report itself; the manager's start-up and tick have
        // to do it.
        reporter.AttachTo(scene.Manager);
        APIWorkspace.Server = Server.BaseUrl;
        APIWorkspace.PublicServer = Server.BaseUrl;
        Resources.Register(APIWorkspace.ManifestResource, APIWorkspace.Manifest!);

        Assert.True(Host.RunUntilReal(() => scene.Current == "Menu", realSeconds: 20));
        Assert.Single(Sent("checkupdate"));

        // A visit is recorded through the manager's event, which shows that AttachTo also
        // connected the visit log. It travels with the second report, the one made on the tick.
        scene.Manager.RecordLogCalls.Invoke(5, false);
        Assert.True(Host.RunUntilReal(() => Sent("checkupdate").Count == 2 && !reporter.busy, realSeconds: 20));
        Assert.True(Time.realtimeSinceStartup >= AppManagerBase.FirstTickDelaySeconds);
        Assert.Equal(1, StoredVisits(5));

        scene.Manager.GoState("AR");
        Assert.True(Host.RunUntil(() => scene.Current == "AR"));
        // A full tick interval of 900 seconds passes in AR. The request count stays at 2, but the
        // stored hours rise above zero, so use is still recorded while reporting is held back.
        Host.AdvanceSeconds(900);
        Host.Step(30);
        Assert.Equal(2, Sent("checkupdate").Count);
        Assert.True(StoredPrefs.GetFloat(Metrics.DurationKey) > 0);
    }
}
