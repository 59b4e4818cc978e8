/*
 * Loads the media scene without a window against the content server and checks streamed video, a
 * film with transparency, the bundle's model and narration. It also defines the "Guide engine"
 * collection, which the map scene tests join by name.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>
/// Tests in this collection run one after another and not alongside other collections. The name is
/// matched as a string, so a rename has to reach each class that uses it.
/// </summary>
[CollectionDefinition("Guide engine", DisableParallelization = true)]
public sealed class GuideEngineCollection;

[Collection("Guide engine")]
public sealed class MediaSceneTests
{
    static T Find<T>(string name) where T : Component => SceneObject.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void Media_scene_streams_the_video_plays_narration_and_shows_the_bundle_model()
    {
        using var host = new HeadlessHost();
        using var server = ContentServerFixture.Start();
        var context = new GuideContext { Options = GuideOptions.Parse([]).Options!, ServerUrl = server.BaseUrl, ContentFolder = server.ContentFolder };
        GuideScenes.RegisterAll(context);
        Scenes.Load("media");
        var video = Find<VideoPlayer>("Video");
        var ghost = Find<VideoPlayer>("Ghost");
        Assert.StartsWith(server.BaseUrl, video.url);
        // A third frame shows that the film is advancing, not merely opened.
        Assert.True(host.RunUntilReal(() => video.frame >= 3 && ghost.texture is not null, realSeconds: 20), video.error ?? ghost.error);
        Assert.True(ghost.info!.HasAlpha);
        Assert.Same(video.texture, Find<RawImage>("Video").texture);
        Assert.NotNull(SceneObject.Find("stone-cross"));

        SceneObject.Find("Narrate1")!.GetComponent<Button>()!.onClick.Invoke();
        host.AdvanceSeconds(1);
        var narration = Find<AudioSource>("Narration");
        Assert.Equal("abbey-ruins-fr", narration.clip!.name);
        Assert.True(narration.isPlaying);
        // One stepped second should move the narration by about a second; the range allows a tenth
        // either way.
        Assert.InRange(narration.time, 0.9f, 1.1f);
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }
}
