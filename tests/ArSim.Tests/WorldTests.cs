/*
 * Checks the simulated room against the demo layout it should match, then the picture and the
 * compass derived from it. The first test compares surfaces and posters with known sizes and
 * DemoRoom.PosterLayouts. The second renders one poster and compares pixels with the source
 * picture through the same camera model. The third turns the camera and reads the heading through
 * the static DeviceCompass.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the compass
/// test sets static state.
/// </summary>
[Collection("ArSim engine")]
public sealed class WorldTests
{
    [Fact]
    public void The_shipped_room_has_its_floor_table_walls_and_posters()
    {
        // Held for the whole test, because loading the room creates and destroys scene objects.
        using var host = new Testing.HeadlessHost();
        var world = Room.Load();
        var detectable = world.Detectable.ToDictionary(s => s.name);
        Assert.Equal(["Floor", "Table", "WallEast", "WallNorth", "WallSouth", "WallWest"], detectable.Keys.Order());
        Assert.Equal(PlaneAlignment.HorizontalUp, detectable["Table"].alignment);
        Assert.Equal(0.75f, detectable["Table"].center.Y, 3);
        Assert.Equal(new Vector2(6f, 5f), detectable["Floor"].size);
        Assert.All(detectable.Values.Where(s => s.name.StartsWith("Wall", StringComparison.Ordinal)), w => Assert.Equal(PlaneAlignment.Vertical, w.alignment));
        // Walls face into the room.
        Assert.All(detectable.Values, s => Assert.True(Vector3.Dot(s.normal, new Vector3(0, 1, 0) - s.center) > 0, s.name));

        foreach (var layout in DemoRoom.PosterLayouts)
        {
            var poster = world.Poster(layout.name)!;
            Assert.True(Vector2.Distance(layout.size, poster.size) < 1e-4f);
            Assert.Equal(layout.pixelsWide, poster.pictureWidth);
            Assert.True(Vector3.Distance(layout.centre, poster.center) < 1e-4f);
            // Up along the normal, forward towards the top.
            Assert.True(Vector3.Distance(layout.normal, poster.pose.up) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.UnitY, poster.pose.forward) < 1e-4f);
        }
    }

    [Fact]
    public void The_rendered_frame_shows_a_poster_the_right_way_up_where_the_camera_model_projects_it()
    {
        using var host = new Testing.HeadlessHost();
        var world = Room.Load();
        var layout = DemoRoom.PosterLayouts[0];
        var poster = world.Poster(layout.name)!;
        var raster = new SimRasterizer(SimCameraModel.Default);
        var pose = SimCameraController.LookingAt(poster.center + poster.normal * 1.2f, poster.center);
        var frame = raster.Render(world, pose);
        var grey = SimPictures.ToGrey(layout.Rgba(), layout.pixelsWide, layout.pixelsHigh);
        // Points across the picture land where the camera model says, with the picture's own grey.
        var misses = 0;
        for (var i = 1; i < 10; i++)
            for (var k = 1; k < 10; k++)
            {
                // Both fractions run from 0.1 to 0.9, so samples stay off the border; u = 0.1 lies
                // 0.4 of the width from the centre.
                float u = i / 10f, v = k / 10f;
                var world3 = poster.PointAt((u - 0.5f) * poster.size.X, (v - 0.5f) * poster.size.Y);
                var p = SimCameraModel.Default.Project(pose, world3);
                var expected = grey[(int)(v * layout.pixelsHigh) * layout.pixelsWide + (int)(u * layout.pixelsWide)];
                // The frame is indexed row by row at 640 pixels a row: a projection to (320.4,
                // 100.6) reads index 101 * 640 + 320 = 64960.
                var got = frame[(int)MathF.Round(p.Y) * 640 + (int)MathF.Round(p.X)];
                if (Math.Abs(expected - got) > 40) misses++;
            }
        // A sample misses when it is more than 40 grey levels off; 8 of the 9 * 9 samples may do
        // so.
        Assert.True(misses <= 8, $"{misses} of 81 samples differ");
        // The top edge of the poster is the dark frame, above the picture's centre on screen.
        var top = SimCameraModel.Default.Project(pose, poster.center + poster.pose.forward * (poster.size.Y * 0.5f - 0.005f));
        var centre = SimCameraModel.Default.Project(pose, poster.center);
        // Screen Y grows downwards, so the smaller value is the higher point.
        Assert.True(top.Y < centre.Y);
        Assert.True(frame[(int)top.Y * 640 + (int)top.X] < 40);
    }

    [Fact]
    public void The_compass_reads_the_camera_heading_plus_the_world_north()
    {
        using var host = new Testing.HeadlessHost();
        var world = Room.Load();
        world.northOffsetDegrees = 30f;
        using var platform = new SimArPlatform(world, finder: new WorldPoseImageFinder(world, SimCameraModel.Default));
        DeviceCompass.Source = new SimCompass(platform);
        DeviceCompass.enabled = true;
        platform.pose = SimCameraController.LookingAt(Vector3.Zero, -Vector3.UnitZ);
        // Looking along -Z is heading 0, so only the offset of 30 remains. Looking along +X gives
        // 90 + 30 = 120 and along -X gives 270 + 30 = 300.
        Assert.Equal(30f, DeviceCompass.trueHeading, 2);
        platform.pose = SimCameraController.LookingAt(Vector3.Zero, Vector3.UnitX);
        Assert.Equal(120f, DeviceCompass.trueHeading, 2);
        platform.pose = SimCameraController.LookingAt(Vector3.Zero, -Vector3.UnitX);
        Assert.Equal(300f, DeviceCompass.trueHeading, 2);
    }
}
