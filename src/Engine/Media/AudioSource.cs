namespace Tarnwick.Engine;

/// <summary>
/// Plays one <see cref="AudioClip"/> through the installed <see cref="MediaBackends.Audio"/>. The
/// voice is made on first play and follows the clip; positions are seconds on the unscaled clock.
/// </summary>
public sealed class AudioSource : Component
{
    [CopyField] AudioClip? clipV;
    public bool loop;
    public float volume = 1f;
    public bool playOnAwake;
    /// <summary>Raised when the clip plays to its end (not when stopped, not while looping).</summary>
    public UIEvent finished = new();

    IAudioVoice? voice;
    AudioClip? voiceClip;
    IAudioBackend? voiceBackend;

    public AudioClip? clip
    {
        get => clipV;
        set
        {
            if (ReferenceEquals(clipV, value)) return;
            DropVoice();
            clipV = value;
        }
    }

    public bool isPlaying => voice?.IsPlaying ?? false;

    /// <summary>Seconds into the clip; setting it seeks (clamped to the clip).</summary>
    public float time
    {
        get => (float)(voice?.Position ?? 0);
        set
        {
            if (clipV is null) return;
            Voice()?.Seek(Math.Clamp(value, 0, clipV.length));
        }
    }

    public double timeAsDouble => voice?.Position ?? 0;

    public void Play()
    {
        if (clipV is null)
        {
            Log.Warning($"AudioSource '{name}' has no clip to play.");
            return;
        }
        var v = Voice();
        if (v is null) return;
        v.Loop = loop;
        v.Volume = volume;
        v.Play();
    }

    public void Pause() => voice?.Pause();

    public void UnPause()
    {
        if (voice is { IsPlaying: false }) voice.Play();
    }

    public void Stop() => voice?.Stop();

    IAudioVoice? Voice()
    {
        var backend = MediaBackends.Audio;
        if (voice is not null && ReferenceEquals(voiceClip, clipV) && ReferenceEquals(voiceBackend, backend)) return voice;
        var at = voice?.Position ?? 0;
        DropVoice();
        if (clipV is null) return null;
        try { voice = backend.CreateVoice(clipV); }
        catch (Exception e)
        {
            Log.Exception(e, $"Audio backend '{backend.Name}' could not open {clipV}");
            voice = ClockAudioBackend.Instance.CreateVoice(clipV);
        }
        voiceClip = clipV;
        voiceBackend = backend;
        if (at > 0) voice.Seek(at);
        return voice;
    }

    void DropVoice()
    {
        voice?.Dispose();
        voice = null;
        voiceClip = null;
        voiceBackend = null;
    }

    protected internal override void Start()
    {
        if (playOnAwake && clipV is not null) Play();
    }

    protected internal override void Update()
    {
        if (voice is null) return;
        // a playing sound moves its progress bar and ends on time
        if (voice.IsPlaying) Runtime.KeepAwake();
        voice.Loop = loop;
        voice.Volume = volume;
        if (voice.Update(Time.unscaledDeltaTime)) finished.Invoke();
    }

    protected internal override void OnDisable() => voice?.Pause();

    protected internal override void OnDestroy() => DropVoice();

    protected internal override void OnCopied(Component original)
    {
        voice = null;
        voiceClip = null;
        voiceBackend = null;
    }
}
