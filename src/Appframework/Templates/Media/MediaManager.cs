using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A player the playback controls drive: position and length, play, pause, seek.</summary>
public abstract class MediaManager : Component
{
    public virtual float CurrentTime => 0;
    public virtual float MediaLength => 0;
    public virtual bool hasClip => false;
    public virtual bool isStreamed => false;
    public virtual void Play() { }
    public virtual void Pause() { }
    public virtual void Seek(float seekValue) { }
    public virtual void Clear() { }
    public virtual bool isPlaying() => false;
    /// <summary>What the player shows, for a fullscreen copy of its controls; null for sound.</summary>
    public virtual Texture? Picture => null;
}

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

/// <summary>Plays a video; progress is in frames.</summary>
public class VideoManager : MediaManager
{
    public VideoPlayer? videoPlayer;
    /// <summary>Shows why the video cannot play (no decoder, unreadable file); optional.</summary>
    public Text? Notice;

    VideoPlayer? Player => videoPlayer.IsAlive() ? videoPlayer : videoPlayer = GetComponent<VideoPlayer>();

    protected override void Start()
    {
        if (Player is { } p) p.errorReceived.AddListener(ShowError);
    }

    protected override void OnDestroy()
    {
        if (videoPlayer.IsAlive()) videoPlayer.errorReceived.RemoveListener(ShowError);
    }

    void ShowError(VideoPlayer source, string message)
    {
        if (!Notice.IsAlive()) return;
        Notice.text = message;
        Notice.sceneObject.SetActive(true);
    }

    public override float CurrentTime => Player?.frame ?? 0;
    public override float MediaLength => Player?.frameCount ?? 0;
    public override bool hasClip => !string.IsNullOrWhiteSpace(Player?.url);
    public override bool isStreamed => Player?.url is { } u && APIRuntimeManager.IsWebAddress(u);
    public override Texture? Picture => Player?.texture;

    public override void Play()
    {
        if (Player is not { } p) return;
        Log.Info("Beginning video playback...");
        p.Play();
    }

    public override void Pause()
    {
        Log.Info("Pausing video playback...");
        Player?.Pause();
    }

    public override void Seek(float seekValue)
    {
        if (Player is { } p) p.frame = (long)seekValue;
    }

    public override void Clear() => Player?.Clear();

    public override bool isPlaying() => Player?.isPlaying ?? false;
}
