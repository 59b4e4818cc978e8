/*
 * Stands in for a sound device by counting time. A voice holds only a position and a length, and
 * its Update call moves the position by the elapsed seconds. OpenPcm answers null, which leaves a
 * video without sound.
 */
namespace Tarnwick.Engine;

/// <summary>
/// No sound device: clips play silently on the engine clock, so positions, durations and end
/// events behave as with sound (and a stepped test clock makes a long clip cost nothing).
/// </summary>
public sealed class ClockAudioBackend : IAudioBackend
{
    public static readonly ClockAudioBackend Instance = new();

    public const string NoDeviceWarning = "No audio device: sound plays silently on the clock.";

    static int warned;

    static ClockAudioBackend() => Runtime.RegisterReset(() => warned = 0);

    public string Name => "silent (clock)";

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        // Exchange gives back the old value, so just the first call after a reset logs, whatever
        // the thread.
        if (Interlocked.Exchange(ref warned, 1) == 0) Log.Warning(NoDeviceWarning);
        return new ClockVoice(clip.lengthSeconds);
    }

    public IPcmOutput? OpenPcm(int sampleRate, int channels) => null;

    internal sealed class ClockVoice(double length) : IAudioVoice
    {
        public double Position { get; private set; }
        public bool IsPlaying { get; private set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;

        public void Play()
        {
            // A clip that ran to its end starts over, while a paused one goes on from its
            // position.
            if (Position >= length) Position = 0;
            IsPlaying = true;
        }

        public void Pause() => IsPlaying = false;

        public void Stop()
        {
            IsPlaying = false;
            Position = 0;
        }

        public void Seek(double seconds) => Position = Math.Clamp(seconds, 0, length);

        public bool Update(double deltaSeconds)
        {
            if (!IsPlaying) return false;
            Position += Math.Max(0, deltaSeconds);
            if (Position < length) return false;
            if (Loop && length > 0)
            {
                // Keeps the overshoot: with length 2, a step of 0.3 from 1.9 reaches 2.2 and wraps
                // to 0.2.
                Position %= length;
                return false;
            }
            Position = length;
            IsPlaying = false;
            return true;
        }

        public void Dispose() => IsPlaying = false;
    }
}
