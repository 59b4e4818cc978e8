/*
 * Checks audio clips and their playback without a sound device. Clips are read from demo files or
 * from WAV bytes made in the test; an AudioSource then plays them on the stepped clock, so its
 * position is simply the time advanced while playing. Unreadable input gives null and a logged
 * error, not an exception.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Media;

[Collection("Engine")]
public sealed class AudioTests
{
    [Theory]
    [InlineData("audio/abbey-ruins-en.ogg", AudioFormat.Ogg)]
    [InlineData("audio/tarnwick-mill-fr.mp3", AudioFormat.Mp3)]
    public void Demo_clips_are_read_for_format_rate_and_length(string file, AudioFormat format)
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.Load(MediaFiles.DemoMedia(file));
        Assert.NotNull(clip);
        Assert.Equal(format, clip.format);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, 4f, 30f);
    }

    [Fact]
    public void Wav_length_comes_from_its_data_chunk_and_garbage_is_a_logged_error()
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.FromBytes(MediaFiles.Wav(2.5), "tone");
        Assert.NotNull(clip);
        Assert.Equal(AudioFormat.Wav, clip.format);
        Assert.Equal(2.5, clip.lengthSeconds, 3);

        Assert.Null(AudioClip.FromBytes("not a sound file at all"u8.ToArray(), "junk"));
        // The signature is right but only zeros follow, so recognising the format is not enough.
        Assert.Null(AudioClip.FromBytes([.. "OggS"u8, .. new byte[40]], "broken ogg"));
        Assert.Null(AudioClip.Load(host.Folder.Combine("missing.ogg")));
        // One error for each of the three failed loads, and none from the good WAV.
        Assert.Equal(3, host.Logs.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void Clip_plays_pauses_seeks_and_ends_once_on_the_stepped_clock()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var source = new SceneObject("Narration").AddComponent<AudioSource>();
        source.clip = AudioClip.FromBytes(MediaFiles.Wav(2.0), "narration");
        var ends = 0;
        source.finished.AddListener(() => ends++);
        // The handler and the clip are in place and a frame has passed before playing starts.
        host.Step();

        source.Play();
        host.AdvanceSeconds(1.0);
        Assert.True(source.isPlaying);
        Assert.Equal(1.0, source.timeAsDouble, 2);

        source.Pause();
        host.AdvanceSeconds(5);
        Assert.False(source.isPlaying);
        Assert.Equal(1.0, source.timeAsDouble, 2);

        // Seeking works while paused: 1.5 s plus 0.3 s of playing gives 1.8.
        source.time = 1.5f;
        source.UnPause();
        host.AdvanceSeconds(0.3);
        Assert.Equal(1.8, source.timeAsDouble, 2);
        // Only 0.2 s of the clip is left, so the remaining frames run past the end; they must
        // neither raise the event again nor move the position beyond 2.0.
        host.AdvanceSeconds(1);
        Assert.Equal(1, ends);
        Assert.False(source.isPlaying);
        Assert.Equal(2.0, source.timeAsDouble, 3);

        // Playing again after the end starts from the top; seeking past the end is clamped.
        source.Play();
        host.Step();
        // One frame of 0.1 s after the restart, which shows that the position went back to 0 and
        // did not stay at the end.
        Assert.Equal(0.1, source.timeAsDouble, 2);
        source.time = 99;
        Assert.Equal(2.0, source.time, 3);
    }

    [Fact]
    public void A_looping_clip_wraps_without_ending_and_no_device_is_warned_once()
    {
        using var host = new HeadlessHost(frameTime: 0.25f);
        // Shared by both sources, so an end wrongly raised by the looping clip would be added to
        // the count.
        var ends = 0;
        AudioSource Make(string n)
        {
            var s = new SceneObject(n).AddComponent<AudioSource>();
            s.clip = AudioClip.FromBytes(MediaFiles.Wav(1.0), n);
            s.finished.AddListener(() => ends++);
            return s;
        }
        var looping = Make("loop");
        looping.loop = true;
        var other = Make("other");
        host.Step();
        looping.Play();
        other.Play();
        host.AdvanceSeconds(2.5);
        Assert.True(looping.isPlaying);
        // 2.5 s on a 1 s clip is two rounds and a half.
        Assert.Equal(0.5, looping.timeAsDouble, 2);
        Assert.Equal(1, ends); // only the one that does not loop
        // Two sources were played, yet the warning appears once.
        Assert.Single(host.Logs.Messages(LogLevel.Warning), ClockAudioBackend.NoDeviceWarning);
    }
}
