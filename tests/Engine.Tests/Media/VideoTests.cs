/*
 * Runs a VideoPlayer against small clips and a local content server, and compares the decoded
 * pixels with the frame number, time and events the player reports. Each test opens a HeadlessHost
 * first, gets a player with its recorded notices and end count from Player, then steps the host
 * until a condition holds. Pictures arrive in real time while the clock is stepped, so the tests
 * wait for a state with RunUntilReal and only then assert. Tests that replace the static
 * MediaBackends.Video put the previous backend back in a finally block.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Media;

[Collection("Engine")]
public sealed class VideoTests
{
    /// <summary>
    /// Listeners are attached before the caller can prepare or play, so the lists hold whatever the
    /// player reports from its first step on. The locals e and n exist because a lambda cannot
    /// capture an out parameter.
    /// </summary>
    static VideoPlayer Player(string url, out List<string> errors, out int[] ends)
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.url = url;
        var e = new List<string>();
        // An array cell rather than an int: listener and caller share the array, so later
        // increments are visible through ends[0].
        var n = new int[1];
        player.errorReceived.AddListener((_, message) => e.Add(message));
        player.loopPointReached.AddListener(() => n[0]++);
        errors = e;
        ends = n;
        return player;
    }

    /// <summary>
    /// Reads the first of four bytes of the centre pixel, so the texture must already exist. For a
    /// 32×24 picture the index is (12 × 32 + 16) × 4 = 1600.
    /// </summary>
    static int Red(VideoPlayer p) => p.texture!.Pixels[((p.height / 2) * p.width + p.width / 2) * 4];

    [Fact]
    public void Decoded_frames_follow_play_pause_seek_and_end_on_the_stepped_clock()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var image = SceneObject.CreateUI("Screen").AddComponent<RawImage>();
        var player = Player(MediaFiles.Ramp, out var errors, out var ends);
        player.targetRawImage = image;
        // Prepare alone must bring up the first picture and leave the player stopped, which the
        // isPlaying check below confirms.
        player.Prepare();
        Assert.True(host.RunUntilReal(() => player.texture is not null), "the first frame never came");
        Assert.Same(player.texture, image.texture);
        Assert.Equal((32, 24, 10L), (player.width, player.height, player.frameCount));
        Assert.InRange(Red(player), 0, 6);
        Assert.False(player.isPlaying);

        player.Play();
        Assert.True(host.RunUntilReal(() => player.frame >= 5));
        // The result is not asserted, since the range check below decides. The clip's red rises by
        // about 25 a frame: frame 5 must read 117 to 133.
        host.RunUntilReal(() => Red(player) >= 100);
        Assert.InRange(Red(player), player.frame * 25 - 8, player.frame * 25 + 8);

        player.Pause();
        var held = player.time;
        // Twenty steps of 0.05 amount to one second of stepped time, the whole length of the clip,
        // so a clock that kept running during the pause would show. The sleeps let real time pass
        // as well.
        for (var i = 0; i < 20; i++) { host.Step(); Thread.Sleep(2); }
        Assert.Equal(held, player.time);

        // Seeks while paused. The clip shows ten frames a second, so 0.8 is frame 8 with red near
        // 200. Waiting for more than 180 rules out a picture left from frame 7 or earlier, at
        // about 175.
        player.time = 0.8;
        Assert.True(host.RunUntilReal(() => Red(player) > 180));
        Assert.Equal(8, player.frame);
        Assert.InRange(Red(player), 192, 208);

        player.Play();
        Assert.True(host.RunUntilReal(() => ends[0] > 0));
        // Extra steps after the end give a second end event the chance to show up before the count
        // is checked.
        host.Step(5);
        Assert.Equal(1, ends[0]);
        Assert.False(player.isPlaying);
        Assert.Equal(1.0, player.time, 3);
        Assert.InRange(Red(player), 217, 233); // the last frame stays up

        // play after the end starts again from the beginning and plays through
        player.Play();
        Assert.True(player.isPlaying);
        // The last frame reads about 225, so a value below 60 can only come from a newly shown
        // early frame, 0 to 2.
        Assert.True(host.RunUntilReal(() => Red(player) < 60), "the first frames did not come again");
        Assert.True(player.isPlaying);
        Assert.InRange(player.time, 0, 0.3);
        Assert.True(host.RunUntilReal(() => player.frame >= 4));
        Assert.True(player.isPlaying);
        // The count is never reset, so the second run through brings it to 2.
        Assert.True(host.RunUntilReal(() => ends[0] == 2));
        Assert.InRange(Red(player), 217, 233);
        Assert.Empty(errors);
    }

    [Fact]
    public void Vp9_alpha_keeps_its_transparency()
    {
        using var host = new HeadlessHost();
        var player = Player(MediaFiles.HalfTransparent, out var errors, out _);
        player.Prepare();
        Assert.True(host.RunUntilReal(() => player.texture is not null));
        Assert.True(player.info!.HasAlpha);
        var px = player.texture!;
        // Both samples share row 12, so only the horizontal position tells them apart. The 0.05
        // margins accept alpha that lossy decoding leaves slightly off 0 or 1.
        Assert.True(px.GetPixel(3, 12).a < 0.05f, "the left half should be see-through");
        Assert.True(px.GetPixel(28, 12).a > 0.95f, "the right half should be opaque");
        Assert.Empty(errors);
    }

    [Fact]
    public void A_video_streams_from_the_content_server_while_it_is_not_stored()
    {
        using var host = new HeadlessHost();
        using var server = ContentServerFixture.Start();
        var player = Player(server.MediaUrl("video/river-walk.mp4"), out var errors, out _);
        player.Play();
        // Arguments are evaluated left to right, so the failure message includes notices that
        // arrived during the wait.
        Assert.True(host.RunUntilReal(() => player.frame >= 10, realSeconds: 20), string.Join("; ", errors));
        Assert.Equal((640, 360), (player.width, player.height));
        Assert.True(player.info!.HasAudio);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_video_that_does_not_decode_stops_with_its_notice_and_is_not_opened_again()
    {
        using var host = new HeadlessHost();
        var player = Player(MediaFiles.Undecodable, out var errors, out var ends);
        // Looping adds a reason to start the clip over, which must not lead to a second decoder
        // after a failure.
        player.isLooping = true;
        player.Play();
        Assert.True(host.RunUntilReal(() => errors.Count > 0, realSeconds: 20), "no notice");
        // The baseline is taken once the notice is in. The forty steps and the second Play that
        // follow must leave this count unchanged.
        var decoders = host.Logs.Messages().Count(m => m.StartsWith("ffmpeg on", StringComparison.Ordinal));
        for (var i = 0; i < 40; i++) { host.Step(); Thread.Sleep(10); }
        player.Play();
        host.Step(5);

        Assert.Single(errors);
        Assert.StartsWith($"Video '{MediaFiles.Undecodable}' cannot be decoded", errors[0], StringComparison.Ordinal);
        Assert.Equal(0, ends[0]);
        Assert.False(player.isPlaying);
        Assert.Null(player.texture);
        // one decoder ran; none was started again
        Assert.InRange(decoders, 0, 1);
        Assert.Equal(decoders, host.Logs.Messages().Count(m => m.StartsWith("ffmpeg on", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_video_larger_than_the_frame_limit_is_decoded_smaller()
    {
        using var host = new HeadlessHost();
        // The backend is static, so a limit left in place would shrink the videos of later tests.
        var previous = MediaBackends.Video;
        MediaBackends.Video = new FfmpegVideoBackend { MaxFrameDimension = 64 };
        try
        {
            var player = Player(MediaFiles.Wide, out var errors, out _);
            player.Prepare();
            Assert.True(host.RunUntilReal(() => player.texture is not null, realSeconds: 20), string.Join("; ", errors));
            // The player reports the decoded size, not that of the source: the longer side lands
            // on the limit of 64.
            Assert.Equal((64, 48), (player.width, player.height));
            Assert.Equal((64, 48), (player.texture!.width, player.texture.height));
            Assert.Empty(errors);
        }
        finally { MediaBackends.Video = previous; }
    }

    [Fact]
    public void Missing_ffmpeg_is_one_logged_error_and_a_notice_on_every_player()
    {
        using var host = new HeadlessHost();
        var previous = MediaBackends.Video;
        MediaBackends.Video = new FfmpegVideoBackend("/nonexistent/ffmpeg", "/nonexistent/ffprobe");
        try
        {
            var a = Player(MediaFiles.Ramp, out var errorsA, out _);
            var b = Player(MediaFiles.Ramp, out var errorsB, out _);
            a.Play();
            b.Play();
            // Both players use the same backend. Each must get its own notice, while the log holds
            // a single error for the two.
            Assert.True(host.RunUntilReal(() => errorsA.Count > 0 && errorsB.Count > 0));
            host.Step(5);
            Assert.Equal([FfmpegVideoBackend.MissingNotice], errorsA);
            Assert.Equal([FfmpegVideoBackend.MissingNotice], errorsB);
            Assert.Equal(FfmpegVideoBackend.MissingNotice, a.error);
            Assert.False(a.isPlaying);
            Assert.Single(host.Logs.Messages(LogLevel.Error));
        }
        finally { MediaBackends.Video = previous; }
    }

    /// <summary>
    /// The rows cover ffmpeg's concat protocol joining local files, a network scheme other than
    /// http, text that ffmpeg would read as an option, and a bare name without a scheme.
    /// </summary>
    [Theory]
    [InlineData("concat:/etc/hostname|/etc/hostname")]
    [InlineData("ftp://127.0.0.1/video.mp4")]
    [InlineData("-i")]
    [InlineData("no-such-video.webm")]
    public void Addresses_that_are_not_a_file_or_http_are_refused_before_ffmpeg_runs(string url)
    {
        using var host = new HeadlessHost();
        var player = Player(url, out var errors, out _);
        player.Play();
        // Two steps without a real-time wait: the refusal has to arrive within them.
        host.Step(2);
        Assert.Single(errors);
        Assert.Null(player.texture);
        Assert.Single(host.Logs.Messages(LogLevel.Error));
    }
}
