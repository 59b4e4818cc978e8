using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Plays a sound clip; progress is in seconds.</summary>
public class AudioManager : MediaManager
{
    public AudioSource? audioSource;

    AudioSource? Source => audioSource.IsAlive() ? audioSource : audioSource = GetComponent<AudioSource>();

    public override float CurrentTime => Source?.time ?? 0;
    public override float MediaLength => Source?.clip?.length ?? 0;
    public override bool hasClip => Source?.clip is not null;

    public override void Play()
    {
        if (Source is not { } s) return;
        Log.Info("Beginning audio playback...");
        s.Play();
    }

    public override void Pause()
    {
        Log.Info("Pausing audio playback...");
        Source?.Pause();
    }

    /// <summary>Never quite to the end: a seek there would end the clip at once.</summary>
    public override void Seek(float seekValue)
    {
        if (Source is not { clip: { } clip } s) return;
        s.time = Math.Min(seekValue, clip.length - 0.01f);
    }

    public override bool isPlaying() => Source?.isPlaying ?? false;
}
