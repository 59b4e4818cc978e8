/*
 * Checks MapManager with trails on a headless map, where the screen is replaced by a recorder, UI,
 * that counts warnings and opened records. Trails are built by View() and handed to AddTrail;
 * removals are coroutines and run through RunToEnd or frame by frame. Report() feeds a position as
 * latitude, longitude and Settle() lets the manager finish reacting before the result is read.
 * Coordinate order changes between calls: constraint centres and MoveTo use latitude first, while
 * map positions and LastKnownPos use longitude first.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Maps;

/// <summary>The map manager with trails on a headless map: constraints, removals, the far-away warning, proximity and moves.</summary>
[Collection("App")]
public sealed class MapManagerTests : TrailMapTestBase
{
    /// <summary>
    /// Both boxes are north, west, south, east. They overlap without either containing the other,
    /// so a merged box must take sides from both.
    /// </summary>
    static readonly (double, double, double, double) AbbeyBox = (54.150, -1.635, 54.138, -1.612);
    static readonly (double, double, double, double) RiverBox = (54.146, -1.645, 54.132, -1.620);

    [Fact]
    public void Trails_added_together_combine_and_removing_them_rebuilds_then_stops_tracking()
    {
        var abbey = View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), s => s.LockPosition = true, Point("a", 54.144, -1.62)));
        var river = View(TrailRecord(2, "river", RiverBox, (7, 20), s => s.LockZoom = false, Point("b", 54.140, -1.63)));
        Manager.AddTrail(abbey);
        // Kept to show later that the second AddTrail does not write into the set made for the
        // first.
        var first = Manager.AllTrailConstraints!;
        Manager.AddTrail(river);

        var c = Manager.AllTrailConstraints!;
        Assert.Equal(MapManager.SelectedTrailsTitle, UI.Title);
        // The merge takes the lowest minimum and the highest maximum: 12 to 19 with 7 to 20 gives
        // 7 to 20.
        Assert.Equal([7f, 20f], c.ZoomRange);
        Assert.Equal(11, c.StartZoom);
        Assert.False(c.LockZoom);
        Assert.True(c.LockPosition);
        // The outermost side wins each time: north 54.150 and east -1.612 from abbey, west -1.645
        // and south 54.132 from river. The centre is the middle of that box, (54.150 + 54.132) / 2
        // = 54.141 and (-1.645 - 1.612) / 2 = -1.6285.
        Assert.Equal([54.150f, -1.645f, 54.132f, -1.612f], c.NWSERect);
        Assert.Equal(54.141, c.CenterPoint[0], 4);
        Assert.Equal(-1.6285, c.CenterPoint[1], 4);
        // merging made a new set: the first trail's set is as it was
        Assert.Equal([12f, 19f], first.ZoomRange);
        Assert.Equal(2, Manager.LiveTrails.Count);

        // Limits are worked out again from the trails that remain, so with abbey gone they are
        // exactly river's. Tracking goes on until the last trail leaves.
        RunToEnd(Manager.RemoveTrail("abbey"));
        Assert.Equal([7f, 20f], Manager.AllTrailConstraints!.ZoomRange);
        Assert.Equal([54.146f, -1.645f, 54.132f, -1.620f], Manager.AllTrailConstraints.NWSERect);
        Assert.True(Manager.MeantToBeTracking);
        Assert.False(abbey.IsAlive());

        RunToEnd(Manager.RemoveTrail(river));
        Assert.Empty(Manager.LiveTrails);
        Assert.False(Manager.MeantToBeTracking);
        Assert.False(Manager.IsTracking);
        Assert.False(Manager.Busy);
    }

    AF_UITemplate_Trail View(AFRecordTemplate.Template record)
    {
        // Makes a trail view straight from the prefab and fills in what the manager reads, without
        // opening a record page. EntryName is the key that RemoveTrail(string) looks for.
        var view = SceneObject.Instantiate(Trails);
        view.RuntimeSetSettings(record.Settings);
        view.ID = record.ID;
        view.EntryName = record.EntryName;
        view.CurrentRecord = record;
        return view;
    }

    [Fact]
    public void An_overriding_trail_puts_its_limits_in_force_and_the_map_limits_come_back_when_it_leaves()
    {
        var global = Manager.mapConstraints;
        // A copy, because comparing against the same array later would pass even if its numbers
        // had been overwritten.
        var globalBox = (float[])global.NWSERect.Clone();
        var overriding = View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), s => s.OverrideMapConstraints = true, Point("a", 54.144, -1.62)));
        Manager.AddTrail(overriding);
        Assert.Equal([12f, 19f], Manager.mapConstraints.ZoomRange);
        // The limits must also reach the viewport, which is what holds the zoom in practice.
        Assert.Equal((12, 19), (Map.Viewport.MinZoom, Map.Viewport.MaxZoom));
        // Two separate objects, so that merging in another trail cannot change the limits in force
        // by accident.
        Assert.NotSame(Manager.AllTrailConstraints, Manager.mapConstraints);

        Manager.AddTrail(View(TrailRecord(2, "river", RiverBox, (7, 20), points: Point("b", 54.140, -1.63))));
        // Only abbey overrides, so its removal brings the map's own limits back although river is
        // still loaded. The backup is dropped afterwards, ready for the next overriding trail.
        RunToEnd(Manager.RemoveTrail("abbey"));
        Assert.Equal(globalBox, Manager.mapConstraints.NWSERect);
        Assert.Equal(global.ZoomRange, Manager.mapConstraints.ZoomRange);
        Assert.Null(Manager.GblMapConstraintsBackup);
    }

    [Fact]
    public void Removing_a_trail_that_is_not_there_does_nothing_and_a_failing_removal_still_lets_all_go()
    {
        // An unknown name must end the coroutine and leave Busy clear, as a Busy left set would
        // block the map.
        RunToEnd(Manager.RemoveTrail("nowhere"));
        Assert.False(Manager.Busy);

        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: Point("a", 54.144, -1.62))));
        Manager.AddTrail(View(TrailRecord(2, "river", RiverBox, (7, 20), points: Point("b", 54.140, -1.63))));
        // Throws for abbey alone. The removal of abbey and of the trail after it must still
        // complete, with the exception ending up in the log.
        Manager.onTrailUnloadEvent.AddListener(name =>
        {
            if (name == "abbey") throw new InvalidOperationException("listener broke");
        });
        RunToEnd(Manager.RemoveAllTrails());

        Assert.Empty(Manager.LiveTrails);
        // The marker for the user's own position belongs to the manager and not to a trail, so it
        // is left out of the count.
        Assert.DoesNotContain(Map.Markers, m => m.instance.name != "UserPosition");
        Assert.False(Manager.Busy);
        Assert.Contains(Host.Logs.Messages(), l => l.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Removing_more_than_31_markers_spreads_31_a_frame_and_leaves_nothing_behind()
    {
        // Even indexes are activated, which gives 35 GPS targets. Every point has a link, so all
        // 70 can be filtered.
        var points = Enumerable.Range(0, 70).Select(i => Point("p" + i, 54.140 + i * 0.0001, -1.62, activated: i % 2 == 0, links: (FaqType, 501))).ToArray();
        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: points)));
        Assert.Equal(70, Manager.LiveTrails[0].Markers.Count);
        Assert.Equal(35, Manager.AllGPSTargetMarkers.Count);
        Assert.Equal(70, Manager.AllFilterableMarker.Count);

        var trailMarkers = () => Map.Markers.Count(m => m.instance.name != "UserPosition");
        var removal = Manager.StartRoutine(Manager.RemoveTrail("abbey"));
        // Counted before the first step: starting the routine already removes a batch, so this
        // first value is 70 - 31 = 39.
        var left = new List<int> { trailMarkers() };
        while (!removal.IsDone)
        {
            Host.Step();
            left.Add(trailMarkers());
        }
        // The next batches leave 39 - 31 = 8 and then 0. Distinct drops frames in which the count
        // did not change.
        Assert.Equal([39, 8, 0], left.Distinct().Take(3));
        Assert.Empty(Manager.AllGPSTargetMarkers);
        Assert.Empty(Manager.AllFilterableMarker);
        // A zoom listener left behind would go on being called for markers that no longer exist.
        Assert.Equal(0, Map.onZoomChanged.ListenerCount);
    }

    /// <summary>
    /// The two distances lie either side of 16 km, measured from the centre of the combined
    /// constraints.
    /// </summary>
    [Theory]
    [InlineData(16.1, true)]
    [InlineData(15.9, false)]
    public void A_visitor_far_from_the_trails_is_warned_on_the_second_report_once_per_tracking_start(double km, bool warned)
    {
        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: Point("a", 54.144, -1.62, activated: true, links: (FaqType, 501)))));
        var centre = Manager.AllTrailConstraints!.CenterPoint;
        var far = NorthBy(centre[0], km);

        Report(far, centre[1]);
        Settle();
        // One far report is not enough, so a single stray position raises no warning. The second
        // one does, and the three that follow must not repeat it.
        Assert.Equal(0, UI.DistanceIssues);
        Report(far, centre[1]);
        Settle();
        Assert.Equal(warned ? 1 : 0, UI.DistanceIssues);
        for (var i = 0; i < 3; i++)
        {
            Report(far, centre[1]);
            Settle();
        }
        Assert.Equal(warned ? 1 : 0, UI.DistanceIssues);

        // Starting tracking again resets both the count of far reports and the memory of having
        // warned, so two more reports bring the total to 2.
        Manager.StartTracking();
        Report(far, centre[1]);
        Settle();
        Report(far, centre[1]);
        Settle();
        Assert.Equal(warned ? 2 : 0, UI.DistanceIssues);
    }

    [Fact]
    public void A_visitor_at_the_trails_centre_is_not_warned()
    {
        // the centre is kept (latitude, longitude) and positions come (longitude, latitude)
        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: Point("a", 54.1, -1.5))));
        // The centre comes from the box, (54.144, -1.6235), and not from the point at 54.1, -1.5.
        // With latitude and longitude swapped the distance would be thousands of kilometres and
        // the warning would appear.
        var centre = Manager.AllTrailConstraints!.CenterPoint;
        for (var i = 0; i < 4; i++)
        {
            Report(centre[0], centre[1]);
            Settle();
        }
        Assert.Equal(0, UI.DistanceIssues);
    }

    [Fact]
    public void A_point_at_exactly_the_trigger_distance_does_not_fire_and_one_just_inside_does()
    {
        var record = TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: Point("mill", MarketLat, MarketLon, activated: true, links: (FaqType, 502)));
        Manager.AddTrail(View(record));
        var at = Manager.AllGPSTargetMarkers[0].Position;
        // 0.025 km puts the visitor about 25 m north of the point.
        var standing = NorthBy(at.Lat, 0.025);
        // DistanceBetweenPointsD takes longitude first and returns kilometres. Times 10,000 and
        // rounded down gives tenths of a metre, so 0.0250 km becomes 250, which is a trigger
        // distance of 25.0 m. Using the manager's own function keeps the rounding the same on both
        // sides.
        var tenths = Math.Floor(MapManager.DistanceBetweenPointsD([at.Lon, standing], [at.Lon, at.Lat]) * 10000);
        Manager.LiveTrails[0].trail!.settings.GPSDistanceToTrigger = (float)(tenths / 10);

        Report(standing, at.Lon);
        Settle();
        Assert.Empty(UI.Opened);

        // A tenth of a metre more is the smallest step at this precision. It fires here and not
        // above, so the comparison is strictly less than.
        Manager.LiveTrails[0].trail!.settings.GPSDistanceToTrigger = (float)(tenths / 10 + 0.1);
        Report(standing, at.Lon);
        Settle();
        var opened = Assert.Single(UI.Opened);
        Assert.Equal("mill", opened.Poi.content.Name);
        Assert.Equal(tenths, opened.Tenths);
        Assert.Equal((float)(tenths / 10), Manager.targdist);
    }

    [Fact]
    public void A_held_target_blocks_other_points_and_the_same_target_does_not_reopen_its_record()
    {
        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points:
        [
            Point("abbey", 54.1450, -1.6250, activated: true, links: (FaqType, 501)),
            Point("mill", 54.1410, -1.6200, activated: true, links: (FaqType, 502)),
        ])));
        Report(54.1450, -1.6250);
        Settle();
        Assert.Single(UI.Opened);
        Assert.True(Manager.holdingtarget);

        // The visitor stands right on the mill, yet abbey is still held, so nothing opens.
        Report(54.1410, -1.6200);
        Settle();
        Assert.Single(UI.Opened);

        Report(54.1450, -1.6250);
        // Releasing the hold takes HoldReleaseSeconds. The last target is remembered beyond that,
        // which is why the next report at abbey opens nothing, while a different point does.
        Manager.ClearTargetAndWaitABit();
        Host.AdvanceSeconds(MapManager.HoldReleaseSeconds + 0.1);
        Assert.False(Manager.holdingtarget);
        Report(54.1450, -1.6250);
        Settle();
        Assert.Single(UI.Opened);

        Report(54.1410, -1.6200);
        Settle();
        Assert.Equal(["abbey", "mill"], UI.Opened.Select(o => o.Poi.content.Name));
    }

    [Fact]
    public void A_record_that_did_not_open_holds_nothing_so_the_next_report_tries_again()
    {
        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: Point("abbey", 54.1450, -1.6250, activated: true, links: (FaqType, 501)))));
        // The screen now refuses to open records. The manager must take that answer as not
        // arrived: if it held the target anyway, the visitor standing there would never get the
        // record.
        UI.OpenRecords = false;
        Report(54.1450, -1.6250);
        Settle();
        Assert.False(Manager.holdingtarget);
        Assert.Null(Manager.targPOI);

        UI.OpenRecords = true;
        Report(54.1450, -1.6250);
        Settle();
        Assert.Single(UI.Opened);
    }

    [Fact]
    public void The_stored_lon_and_lat_and_the_user_marker_keep_their_order()
    {
        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: Point("a", 54.144, -1.62))));
        // Report takes latitude first, while LastKnownPos and the marker give longitude first. The
        // stored values are floats, so they are compared to four places.
        Report(54.1432, -1.6238);
        Assert.Equal(-1.6238f, StoredPrefs.GetFloat("lon", 0), 4);
        Assert.Equal(54.1432f, StoredPrefs.GetFloat("lat", 0), 4);
        Assert.Equal([-1.6238, 54.1432], Manager.LastKnownPos);
        Assert.Equal(-1.6238, Manager.UserPositionMarker!.Position.Lon, 6);
        Assert.True(Manager.UserPositionMarker.enabled);
    }

    /// <summary>
    /// A duration of zero or less jumps at once instead of gliding, and a zoom of -1 keeps the
    /// current zoom, here 14.
    /// </summary>
    [Theory]
    [InlineData(2f, 15, 15)]
    [InlineData(0f, 17, 17)]
    [InlineData(-1f, -1, 14)]
    public void MoveTo_glides_to_latitude_longitude_and_reaches_its_zoom(float seconds, int zoom, int expectedZoom)
    {
        Map.SetPositionAndZoom(-1.60, 54.10, 14);
        // Latitude comes first here, the reverse of SetPositionAndZoom just above.
        Manager.MoveTo([54.1432f, -1.6238f], zoom, seconds);
        if (seconds <= 0)
        {
            // no glide: there at once, not busy
            Assert.Equal(-1.6238, Map.position.Lon, 4);
            Assert.False(Manager.Busy);
        }
        else
        {
            Host.AdvanceSeconds(seconds / 2);
            Assert.True(Manager.Busy);
            // Half way through, the map must be between the start at -1.60 and the target at
            // -1.6238, not there already.
            Assert.InRange(Map.position.Lon, -1.62, -1.60);
            Host.AdvanceSeconds(seconds);
        }
        Assert.Equal(54.1432, Map.position.Lat, 4);
        Assert.Equal(-1.6238, Map.position.Lon, 4);
        Assert.Equal(expectedZoom, Map.zoom);
        Assert.False(Manager.Busy);
        // User control has to come back after the move, whichever way it was made.
        Assert.True(Map.allowUserControl);

        Manager.GoTo([54.15f, -1.63f], 16);
        Assert.Equal((-1.63, 54.15, 16), (Math.Round(Map.position.Lon, 4), Math.Round(Map.position.Lat, 4), Map.zoom));
    }

    [Fact]
    public void The_map_type_cycles_wraps_and_an_index_out_of_range_or_an_empty_list_is_harmless()
    {
        Manager.SetMapType(0);
        Assert.Equal("virtualearth.road", Map.mapTypeId);
        Manager.ToggleMapType();
        Assert.Equal("google.relief", Map.mapTypeId);
        Assert.Same(Manager.AvailableMapTypes[1].ButtonTexture, UI.Button);
        // Two more toggles go from index 1 to 2 and round to 0, so this relies on a list of three
        // map types.
        Manager.ToggleMapType();
        Manager.ToggleMapType();
        Assert.Equal(0, Manager.MapTypeIndx);
        Assert.Equal("virtualearth.road", Map.mapTypeId);
        Manager.SetMapType(-3);
        Assert.Equal(0, Manager.MapTypeIndx);

        // With no map types there is nothing to wrap round; a remainder by the list's length would
        // divide by zero.
        Manager.AvailableMapTypes = [];
        Manager.ToggleMapType();
        Assert.Equal(0, Manager.MapTypeIndx);
    }

    [Fact]
    public void Without_a_device_location_the_GPS_warning_comes_after_the_wait_and_again_after_the_check_time()
    {
        Gps.OnStart = LocationServiceStatus.Failed;
        UI.MapShown = false;
        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: Point("a", 54.144, -1.62))));
        // The check begins as soon as the trail is added and the device fails; the warning follows
        // only after GPSFailWait.
        Assert.True(Manager.GPSFailedChecking);
        Host.AdvanceSeconds(Manager.GPSFailWait + 1);
        // the map is covered: the warning waits for it
        Assert.Equal(0, UI.GPSIssues);
        UI.MapShown = true;
        Host.Step();
        Assert.Equal(1, UI.GPSIssues);
        Assert.False(Manager.GPSFailedChecking);

        // 40 s after the check, and the wait again
        Host.AdvanceSeconds(40 - Manager.GPSFailWait - 1 - 0.5);
        Assert.False(Manager.GPSFailedChecking);
        Host.AdvanceSeconds(1);
        Assert.True(Manager.GPSFailedChecking);
        Host.AdvanceSeconds(Manager.GPSFailWait - 0.5);
        Assert.Equal(1, UI.GPSIssues);
        Host.AdvanceSeconds(1);
        Assert.Equal(2, UI.GPSIssues);
    }

    [Fact]
    public void A_device_location_that_comes_up_during_the_wait_shows_no_warning()
    {
        Gps.OnStart = LocationServiceStatus.Failed;
        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: Point("a", 54.144, -1.62))));
        Host.AdvanceSeconds(2);
        // Changes what a start leads to, not the present status, so the device comes up only if
        // the manager starts it again during the wait.
        Gps.OnStart = LocationServiceStatus.Running;
        Host.AdvanceSeconds(Manager.GPSFailWait);
        Assert.Equal(0, UI.GPSIssues);
        Assert.False(Manager.GPSFailedChecking);
    }

    [Fact]
    public void A_lost_fix_shows_the_GPS_warning_after_the_check_time_and_the_wait_and_a_returning_fix_clears_it()
    {
        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: Point("a", 54.144, -1.62))));
        Report(54.143, -1.62);
        Assert.True(Manager.IsTracking);
        // Read first, because the report above may already have counted as positions coming back.
        var back = UI.GPSBack;

        // the receiver drops back to starting: a lost fix, no longer taken for a device coming up
        Gps.Status = LocationServiceStatus.Initializing;
        Host.Step();
        Assert.True(Manager.FixLost);
        Assert.False(Manager.IsTracking);
        // One second short of 40 s plus the wait there is no warning; 1.5 s later there is one.
        Host.AdvanceSeconds(40 + Manager.GPSFailWait - 1);
        Assert.Equal(0, UI.GPSIssues);
        Host.AdvanceSeconds(1.5);
        Assert.Equal(1, UI.GPSIssues);

        Gps.Status = LocationServiceStatus.Running;
        Report(54.1431, -1.62);
        Assert.Equal(back + 1, UI.GPSBack);
        Assert.False(Manager.FixLost);
        // only the return is told, not every position after it
        Report(54.1432, -1.62);
        Assert.Equal(back + 1, UI.GPSBack);
    }

    [Fact]
    public void A_device_still_coming_up_for_its_first_fix_is_not_reported()
    {
        Gps.OnStart = LocationServiceStatus.Initializing;
        Manager.AddTrail(View(TrailRecord(1, "abbey", AbbeyBox, (12, 19), points: Point("a", 54.144, -1.62))));
        // Two minutes of starting up raise nothing. There has been no fix yet, so none can be
        // lost, unlike in the test before.
        Host.AdvanceSeconds(120);
        Assert.Equal(0, UI.GPSIssues);
        Assert.False(Manager.FixLost);
    }
}
