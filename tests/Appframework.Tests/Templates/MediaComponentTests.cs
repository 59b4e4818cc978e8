/*
 * Runs the audio, video and bundle fields with their players against a real HTTP server on the
 * loopback address. Put places a file on that server, Content wraps addresses in a payload, and a
 * field then decides between the server address and a copy in the cache folder, which sets
 * FinalURL, HasDownload and CanStream. Two clocks matter: Host.Step and AdvanceSeconds move
 * simulated frames, while RunUntilReal waits for work that takes real time, such as requests and
 * decoding. Files must be in the cache before the content is applied, or applied again, to be
 * noticed.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Templates;

/// <summary>The media field components and their players, headless on the stepped clock, against the loopback server.</summary>
[Collection("App")]
public sealed class MediaComponentTests : AppTestBase
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so BaseUrl is ready when the workspace
    /// is pointed at it.
    /// </summary>
    readonly ContentServerFixture server = ContentServerFixture.StartEmpty();

    public MediaComponentTests()
    {
        APIWorkspace.Server = server.BaseUrl;
        APIWorkspace.PublicServer = server.BaseUrl;
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = ContentServerFixture.DefaultTenant };
        // Twenty frames make a second, so the ranges of 0.9 to 1.1 below allow two frames of drift
        // either way.
        Host.FrameTime = 0.05f;
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The folder is created first because WriteAllBytes does not create one. The return value is
    /// the address under which the server offers the file.
    /// </summary>
    string Put(string relative, byte[] bytes)
    {
        var path = server.MediaPath(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return server.MediaUrl(relative);
    }

    /// <summary>
    /// Each address is serialised by itself so that quoting stays valid. The update time lies in
    /// 2020, earlier than any file a test writes to the cache.
    /// </summary>
    static string Content(params string[] urls) =>
        "{\"URL\":[" + string.Join(",", urls.Select(u => System.Text.Json.JsonSerializer.Serialize(u))) + "],\"LastUpdate\":\"2020-01-01T00:00:00\"}";

    /// <summary>
    /// The parts of one narration player that the tests press and inspect.
    /// </summary>
    sealed record AudioPlayer(AF_Audio Audio, AudioSource Source, AudioManager Manager, PlaybackController Controls, InlineDownloadControl Inline);

    /// <summary>
    /// Builds a player by hand: source and manager on the root, controls and download panel as
    /// children. Every call gives the field a new GUID, so two players can exist side by side.
    /// </summary>
    static AudioPlayer Narration(string name)
    {
        var root = SceneObject.CreateUI(name);
        var source = root.AddComponent<AudioSource>();
        var manager = root.AddComponent<AudioManager>(m => m.audioSource = source);
        var controlsObject = SceneObject.CreateUI("Controls", root.transform);
        var play = SceneObject.CreateUI("Play", controlsObject.transform).AddComponent<Button>();
        var pause = SceneObject.CreateUI("Pause", controlsObject.transform).AddComponent<Button>();
        var bar = SceneObject.CreateUI("Bar", controlsObject.transform).AddComponent<Slider>();
        var controls = controlsObject.AddComponent<PlaybackController>(c =>
        {
            c.mediaManager = manager;
            c.PlayButton = play;
            c.PauseButton = pause;
        });
        var inlineObject = SceneObject.CreateUI("Inline", root.transform);
        var inline = inlineObject.AddComponent<InlineDownloadControl>(c =>
        {
            c.DownloadConsole = SceneObject.CreateUI("Options", inlineObject.transform);
            c.DownloadingConsole = SceneObject.CreateUI("Downloading", inlineObject.transform);
            c.ErrorConsole = SceneObject.CreateUI("Error", inlineObject.transform);
            c.DownloadOnlyButton = SceneObject.CreateUI("Only", inlineObject.transform);
            c.DownloadStreamButtons = SceneObject.CreateUI("Both", inlineObject.transform);
            c.DownloadSize = SceneObject.CreateUI("Size", inlineObject.transform).AddComponent<Text>();
            c.playbackcontrol = controls;
        });
        var audio = root.AddField<AF_Audio>(Guid.NewGuid().ToString(), true, a =>
        {
            a.audioSource = source;
            a.playbackController = controls;
            a.inlineDownloadController = inline;
        });
        // The field and the inline control refer to each other, so this link can be made only once
        // both exist.
        inline.AFComponent = audio;
        _ = bar;
        return new AudioPlayer(audio, source, manager, controls, inline);
    }

    /// <summary>
    /// Follows one file through the whole path: address chosen by language, size asked, panel
    /// offered, file downloaded, clip loaded, then play, pause, seek and end.
    /// </summary>
    [Fact]
    public void Narration_on_the_server_is_offered_for_download_only_then_plays_pauses_seeks_and_ends()
    {
        var en = Put("audio/abbey-en.ogg", File.ReadAllBytes(MediaFiles.DemoMedia("audio/abbey-ruins-en.ogg")));
        var fr = Put("audio/abbey-fr.mp3", File.ReadAllBytes(MediaFiles.DemoMedia("audio/tarnwick-mill-fr.mp3")));
        // Set before the content is applied, because the address is picked then; index 1 selects
        // the French file.
        APIWorkspace.LanguageIndx = 1;
        var p = Narration("Narration");
        p.Audio.RuntimeSetTemplateContent(Content(en, fr));
        Assert.Equal(fr, p.Audio.FinalURL);
        Assert.False(p.Audio.HasDownload);
        Assert.False(p.Audio.CanStream);
        Assert.Contains("SETTING AUDIO URL AS:  " + fr, Host.Logs.Messages());
        // The size comes from a real request, which simulated frames alone would not complete.
        Assert.True(Host.RunUntilReal(() => p.Audio.FileSize > 0));
        Assert.Equal(new FileInfo(server.MediaPath("audio/abbey-fr.mp3")).Length, p.Audio.FileSize);

        // the inline control starts and offers download only; the player's controls wait
        Host.Step();
        Assert.Equal(InlineDownloadControl.State.Options, p.Inline.curstate);
        Assert.True(p.Inline.DownloadOnlyButton!.activeSelf);
        Assert.False(p.Inline.DownloadStreamButtons!.activeSelf);
        Assert.False(p.Controls.sceneObject.activeSelf);
        // the control may have asked the size itself before the first answer came
        Assert.True(Host.RunUntilReal(() => p.Inline.DownloadSize!.text.Length > 0));
        Assert.StartsWith("Size 0.04Mb", p.Inline.DownloadSize!.text);
        // Streaming is not possible for this file, so the panel goes to Error; Retry must make it
        // usable again for the download.
        p.Inline.btn_Stream();
        Assert.Equal(InlineDownloadControl.State.Error, p.Inline.curstate);
        p.Inline.btn_Retry();

        p.Inline.btn_Download();
        // The clip appears once the download has finished, and by then the panel has closed and
        // handed over to the controls.
        Assert.True(Host.RunUntilReal(() => p.Source.clip is not null, 10));
        Assert.Equal(InlineDownloadControl.State.Off, p.Inline.curstate);
        Assert.False(p.Inline.sceneObject.activeSelf);
        Assert.True(p.Controls.sceneObject.activeSelf);
        Assert.True(File.Exists(CachePath("audio", "abbey-fr.mp3")));

        var length = p.Manager.MediaLength;
        Assert.InRange(length, 1f, 30f);
        p.Controls.OnPlay();
        Host.AdvanceSeconds(1);
        Assert.InRange(p.Manager.CurrentTime, 0.9f, 1.1f);
        Assert.True(p.Controls.PauseButton!.sceneObject.activeSelf);
        p.Controls.OnPause();
        // A second passes while paused, and the position must still be about 1.
        Host.AdvanceSeconds(1);
        Assert.InRange(p.Manager.CurrentTime, 0.9f, 1.1f);
        Assert.True(p.Controls.PlayButton!.sceneObject.activeSelf);
        // Seeking past the end stops 0.01 short of the length, so the position stays inside the
        // clip.
        p.Manager.Seek(length + 5);
        Assert.Equal(length - 0.01f, p.Manager.CurrentTime, 3);
        p.Controls.OnPlay();
        // Only 0.01 s is left to play, less than one frame, so half a second surely reaches the
        // end.
        Host.AdvanceSeconds(0.5);
        Assert.False(p.Manager.isPlaying());
        // The buttons are checked after one more frame, since they follow the player's state from
        // frame to frame.
        Host.Step();
        Assert.True(p.Controls.PlayButton.sceneObject.activeSelf, "the buttons follow the end");
    }

    /// <summary>
    /// One case has a server that lacks the file, the other a port where nobody listens. Either way
    /// the panel stays on Options with a total of 0 bytes, not in Error.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("refused")]
    public void A_media_size_that_cannot_be_learnt_shows_size_unknown(string why)
    {
        var url = why == "missing"
            ? server.MediaUrl("audio/none.mp3")
            : "http://127.0.0.1:" + LoopbackHttpServer.UnusedPort() + "/tarnwick/media/audio/none.mp3";
        var p = Narration("Narration");
        p.Audio.RuntimeSetTemplateContent(Content(url));
        Host.Step();
        Assert.True(Host.RunUntilReal(() => p.Inline.DownloadSize!.text.Length > 0));

        Assert.Equal("Size Unknown?", p.Inline.DownloadSize!.text);
        Assert.True(p.Inline.DownloadSize.sceneObject.activeSelf);
        Assert.Equal(InlineDownloadControl.State.Options, p.Inline.curstate);
        Assert.Equal(0, p.Inline.TotBytes);
    }

    [Fact]
    public void A_stored_copy_plays_from_the_device_and_a_second_player_pauses_the_first()
    {
        var wav = MediaFiles.Wav(4);
        var a = Put("audio/a.wav", wav);
        var b = Put("audio/b.wav", wav);
        Directory.CreateDirectory(CachePath("audio"));
        // The same files also lie on the server, so a request would have succeeded; the empty
        // request list further down is what proves that playback used the device.
        File.WriteAllBytes(CachePath("audio", "a.wav"), wav);
        File.WriteAllBytes(CachePath("audio", "b.wav"), wav);
        APIWorkspace.LanguageIndx = 4; // past the end: the first address
        var first = Narration("First");
        var second = Narration("Second");
        first.Audio.RuntimeSetTemplateContent(Content(a));
        second.Audio.RuntimeSetTemplateContent(Content(b, ""));
        Assert.StartsWith("file://", first.Audio.FinalURL);
        Assert.True(first.Audio.HasDownload && first.Audio.CanStream);
        Host.Step(2);
        Assert.NotNull(first.Source.clip);
        Assert.NotNull(second.Source.clip);
        Assert.Empty(server.Requests);

        first.Controls.OnPlay();
        Host.AdvanceSeconds(0.5);
        // Playing the second must pause the first through the shared currentPlayback, with no call
        // to the first player.
        second.Controls.OnPlay();
        Assert.False(first.Manager.isPlaying());
        Assert.True(second.Manager.isPlaying());
        Assert.Same(second.Controls, PlaybackController.currentPlayback);
    }

    /// <summary>
    /// Positions here are frame numbers, not seconds: the film is 10 long, and CurrentTime of 3
    /// means frame 3.
    /// </summary>
    [Fact]
    public void A_video_that_may_stream_is_offered_both_streams_from_the_server_and_counts_frames()
    {
        var url = Put("video/ramp.mp4", File.ReadAllBytes(MediaFiles.Ramp));
        var root = SceneObject.CreateUI("Film");
        var raw = root.AddComponent<RawImage>();
        var player = root.AddComponent<VideoPlayer>(v => v.targetRawImage = raw);
        var manager = root.AddComponent<VideoManager>(m => m.videoPlayer = player);
        var video = root.AddField<AF_Video>(Guid.NewGuid().ToString(), true, v => v.VidPlayerRef = player);
        video.RuntimeSetTemplateContent(Content(url));
        Assert.True(video.CanStream);
        Assert.False(video.HasDownload);

        video.StartStream();
        Assert.True(manager.isStreamed);
        Assert.True(Host.RunUntilReal(() => manager.CurrentTime >= 3, 15), "the stream never advanced");
        Assert.Equal(10, manager.MediaLength);
        manager.Pause();
        // A position between frames goes down to the whole frame, so 7.9 shows frame 7 and not 8.
        manager.Seek(7.9f);
        Assert.True(Host.RunUntilReal(() => player.frame == 7, 5));
        manager.Play();
        Assert.True(Host.RunUntilReal(() => !manager.isPlaying(), 10));

        // Streaming depends on the network, and applying null content makes the field judge this
        // again without a new payload.
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        video.RuntimeSetTemplateContent(null);
        Assert.False(video.CanStream);
    }

    [Fact]
    public void A_bundle_takes_the_address_for_this_engine_version_and_loads_its_model_from_the_stored_file()
    {
        APIWorkspace.EngineVersion = "6.1";
        // Engine version 6.1 is the second entry, index 1, so the second address in AndroidURL
        // must be chosen. The two lists are matched by position.
        APIWorkspace.Manifest!.appSettings = new AFAppManifest.AppSettings { Versions = ["5.0", "6.1"] };
        var bundleBytes = File.ReadAllBytes(MediaFiles.DemoMedia("bundles/stone-cross.bundle"));
        var old = Put("bundles/old.bundle", bundleBytes);
        var current = Put("bundles/cross.bundle", bundleBytes);
        var bundle = new SceneObject("Entity").AddField<AF_Bundle>(Guid.NewGuid().ToString(), true);
        bundle.RuntimeSetTemplateContent("{\"AndroidURL\":[\"" + old + "\",\"" + current + "\"],\"AndroidLastUpdate\":\"2020-01-01T00:00:00\"}");
        Assert.Equal(current, bundle.FinalURL);
        Assert.False(bundle.HasDownload);

        // Nothing is stored yet, and LoadBundle does not fetch the file, so it ends in the failure
        // callback.
        var outcome = "";
        bundle.StartRoutine(bundle.LoadBundle(() => outcome = "fail", _ => outcome = "ok"));
        Assert.True(Host.RunUntilReal(() => outcome.Length > 0));
        Assert.Equal("fail", outcome);

        Directory.CreateDirectory(CachePath("bundle"));
        File.WriteAllBytes(CachePath("bundle", "cross.bundle"), bundleBytes);
        // Null keeps the addresses already received and only looks for the stored copy again.
        bundle.RuntimeSetTemplateContent(null);
        Assert.True(bundle.HasDownload);
        // Has to be cleared before each load; otherwise RunUntilReal would return at once on the
        // previous result.
        outcome = "";
        SceneObject? model = null;
        bundle.StartRoutine(bundle.LoadBundle(() => outcome = "fail", m => { outcome = "ok"; model = m; }));
        Assert.True(Host.RunUntilReal(() => outcome.Length > 0));
        Assert.Equal("ok", outcome);
        Assert.NotNull(model);
        Assert.NotNull(bundle.LoadedBundle);

        // Four bytes are no bundle. The loaded one is unloaded first, so the next load has to read
        // the damaged file and cannot rely on what is in memory.
        File.WriteAllBytes(CachePath("bundle", "cross.bundle"), [1, 2, 3, 4]);
        bundle.LoadedBundle!.Unload(true);
        bundle.RuntimeSetTemplateContent(null);
        outcome = "";
        bundle.StartRoutine(bundle.LoadBundle(() => outcome = "fail", _ => outcome = "ok"));
        Assert.True(Host.RunUntilReal(() => outcome.Length > 0));
        Assert.Equal("fail", outcome);
        Assert.Contains(Host.Logs.Messages(), m => m.StartsWith("Failed to load AssetBundle::", StringComparison.Ordinal));
    }
}
