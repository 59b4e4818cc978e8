using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

[Collection("Guide engine")]
public sealed class ArSceneTests
{
    static AR_Manager Load(HeadlessHost host, params string[] sceneArgs)
    {
        var context = new GuideContext { Options = GuideOptions.Parse(["--scene", "ar", .. sceneArgs]).Options!, ContentFolder = Path.Combine(Repository.RequireRoot(), "content", "demo") };
        GuideScenes.RegisterAll(context);
        Scenes.Load("ar");
        host.Step();
        return AR_Manager.instance!;
    }

    [Fact]
    public void The_AR_scene_finds_the_floor_and_stands_the_cross_and_the_ghost_on_it()
    {
        using var host = new HeadlessHost();
        var manager = Load(host);
        Assert.True(host.RunUntil(() => manager.SpawnedEntities.Count == 2, maxSeconds: 20), "nothing was placed");
        var floor = manager.CurrentPlane!;
        Assert.Equal((int)PlaneAlignment.HorizontalUp, floor.planeOritentation);
        Assert.True(floor.planeSize >= 1f);
        var cross = manager.SpawnedEntities[0];
        var ghost = manager.SpawnedEntities[1];
        Assert.Equal(0f, cross.transform.position.Y, 3);
        Assert.Equal(0f, ghost.transform.position.Y, 3);
        Assert.NotNull(ghost.GetComponent<ARVideoChar>());
        Assert.NotNull(cross.sceneObject.GetComponentInChildren<MeshRenderer>());
        Assert.False(AR_Manager.ShowPlanes);
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Facing_a_poster_the_AR_scene_finds_it_from_the_pixels()
    {
        using var host = new HeadlessHost();
        var manager = Load(host, "poster", "planes");
        var images = manager.arTrackedImageMan!;
        Assert.True(host.RunUntil(() => images.trackables.Any(i => i.trackingState == TrackingState.Tracking), maxSeconds: 5));
        var found = images.trackables.First();
        Assert.Equal("abbey-window", found.referenceName);
        Assert.True(Vector3.Distance(new Vector3(-1.2f, 1.45f, -2.49f), found.transform.position) < 0.03f, found.transform.position.ToString());
        Assert.Empty(manager.SpawnedEntities);
    }

    [DesktopFact]
    public void The_AR_scene_in_the_real_window_shows_planes_then_the_placed_entities()
    {
        var artifacts = Path.Combine(Repository.ArtifactsFolder, "ar");
        using var app = GuideWindowProcess.Start("--scene", "ar", "--quit-after", "90");
        app.WaitForLine("Window open");
        app.WaitForLine("Image targets are found by");
        app.FindWindow();
        Thread.Sleep(2500);
        var planes = app.Screenshot(Path.Combine(artifacts, "1-planes.png"));
        app.WaitForLines("Spawn point found", 2, seconds: 30);
        Thread.Sleep(1500);
        var placed = app.Screenshot(Path.Combine(artifacts, "2-cross-and-ghost.png"));
        var lower = new Rect(0, planes.height * 0.25f, planes.width, planes.height * 0.75f);
        Assert.True(GuideWindowProcess.Difference(planes, placed, lower) > 0.02, "placing the entities changed nothing on screen");
    }
}
