/*
 * Plays a one-second tone through the real audio backend and checks that the position moves, that
 * the end is reported once and that the source then rests at the clip's end. The attribute probes
 * for a sound server once, in a static field, and sets Skip when none answers, so the test is
 * skipped rather than failed. The backend in MediaBackends.Audio is global: the test swaps it and
 * puts the earlier one back before disposing its own.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Raylib.Tests;

/// <summary>Needs a sound device (a PulseAudio null sink will do); skipped without one.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    static readonly bool soundServer = Probe();

    public AudioDeviceFactAttribute()
    {
        if (!soundServer) Skip = "no sound server to play on (start one with: pulseaudio --start -n --load=module-null-sink --load=module-native-protocol-unix)";
    }

    static bool Probe()
    {
        // A pactl that cannot be started throws Win32Exception; that counts as no server, just as
        // a non-zero exit code does.
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardOutput.ReadToEnd();
            return p.WaitForExit(3000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

[Collection("Window")]
public sealed class AudioDeviceTests : IDisposable
{
    readonly HeadlessHost engine = new();

    public void Dispose() => engine.Dispose();

    [AudioDeviceFact]
    public void A_clip_plays_on_the_device_with_its_position_and_end()
    {
        // The device plays in real time, so the engine has to run on the system clock here.
        Runtime.Clock = new SystemClock();
        var backend = RaylibAudioBackend.Open();
        Assert.IsType<RaylibAudioBackend>(backend);
        var before = MediaBackends.Audio;
        MediaBackends.Audio = backend;
        try
        {
            var source = new SceneObject("Voice").AddComponent<AudioSource>();
            source.clip = AudioClip.FromBytes(MediaFiles.Wav(1.0, 22050), "tone");
            var ends = 0;
            source.finished.AddListener(() => ends++);
            Runtime.Step();
            source.Play();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var seenMidway = false;
            // Stops at the first end event or after 8 seconds, so a silent device fails the
            // asserts below instead of hanging the run.
            while (ends == 0 && watch.Elapsed.TotalSeconds < 8)
            {
                Runtime.Step();
                if (source.timeAsDouble is > 0.2 and < 0.9) seenMidway = true;
                Thread.Sleep(10);
            }
            Assert.True(seenMidway, "the device position never moved");
            Assert.Equal(1, ends);
            Assert.False(source.isPlaying);
            Assert.Equal(1.0, source.timeAsDouble, 2);
            source.clip = null;
        }
        finally
        {
            MediaBackends.Audio = before;
            ((IDisposable)backend).Dispose();
        }
    }
}
