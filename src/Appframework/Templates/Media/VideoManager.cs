/*
 * Adapts a VideoPlayer component to the MediaManager interface, with position, length and seek
 * values all counted in frames. Every member goes through Player, which finds the component on
 * demand; without one, the values read as zero, false or null and the commands do nothing.
 * Playback errors arrive through a listener and are shown in Notice.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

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
        // Reads the field, not Player, so that teardown does not start a component lookup.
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
    /// <summary>
    /// A missing player yields a null url, which counts as no clip.
    /// </summary>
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
        // The cast drops the fraction: a slider value of 120.7 seeks to frame 120.
        if (Player is { } p) p.frame = (long)seekValue;
    }

    public override void Clear() => Player?.Clear();

    public override bool isPlaying() => Player?.isPlaying ?? false;
}
