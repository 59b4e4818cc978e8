namespace Tarnwick.Engine;

/// <summary>
/// Plays a video file or an http(s) address through the installed <see cref="MediaBackends.Video"/>.
/// Frames land in <see cref="texture"/> (alpha kept), which is also put on <see cref="targetRawImage"/>
/// when one is set. Time is seconds on the unscaled clock; <see cref="frame"/> counts frames.
/// A video that cannot be opened is reported once through <see cref="error"/> and
/// <see cref="errorReceived"/>; it never throws.
/// </summary>
public sealed class VideoPlayer : Component
{
    [CopyField] string urlV = "";
    public bool playOnAwake;
    public bool isLooping;
    public float volume = 1f;
    public RawImage? targetRawImage;
    /// <summary>Raised when the video plays to its end (also before a loop starts again).</summary>
    public UIEvent loopPointReached = new();
    /// <summary>(player, message) when the video cannot be opened or read.</summary>
    public UIEvent<VideoPlayer, string> errorReceived = new();
    /// <summary>Raised once per opened video, when its first frame is in <see cref="texture"/>.</summary>
    public UIEvent<VideoPlayer> prepareCompleted = new();

    IVideoStream? stream;
    Texture2D? textureV;
    bool wantPlay, errorReported, preparedRaised, atEnd;
    double pendingSeek = -1;

    /// <summary>A file path or an http(s) address. Changing it closes the open video.</summary>
    public string url
    {
        get => urlV;
        set
        {
            value ??= "";
            if (value == urlV) return;
            Close();
            urlV = value;
        }
    }

    public Texture2D? texture => textureV;
    public bool isPrepared => stream?.Info is not null;
    public bool isPlaying => wantPlay && stream is { Error: null };
    public string? error => stream?.Error;
    public VideoInfo? info => stream?.Info;
    public double length => stream?.Info?.Duration ?? 0;
    public double frameRate => stream?.Info?.FrameRate ?? 0;
    public long frameCount => stream?.Info?.FrameCount ?? 0;
    public int width => stream?.Info?.Width ?? 0;
    public int height => stream?.Info?.Height ?? 0;

    /// <summary>Seconds into the video; setting it seeks.</summary>
    public double time
    {
        get => pendingSeek >= 0 ? pendingSeek : stream?.Position ?? 0;
        set => Seek(value);
    }

    /// <summary>The frame shown now; setting it seeks to that frame.</summary>
    public long frame
    {
        get => frameRate > 0 ? (long)Math.Floor(time * frameRate + 1e-6) : 0;
        set
        {
            if (frameRate > 0) Seek(value / frameRate);
        }
    }

    /// <summary>Opens the video without playing it; the first frame shows once it is decoded.</summary>
    public void Prepare()
    {
        if (stream is not null || string.IsNullOrWhiteSpace(urlV)) return;
        errorReported = false;
        stream = MediaBackends.Video.Open(urlV.Trim(), MediaBackends.Audio);
        stream.Volume = volume;
        if (pendingSeek >= 0)
        {
            stream.Seek(pendingSeek);
            pendingSeek = -1;
        }
    }

    public void Play()
    {
        if (string.IsNullOrWhiteSpace(urlV))
        {
            Log.Warning($"VideoPlayer '{name}' has no address to play.");
            return;
        }
        Prepare();
        wantPlay = true;
        // after the end, play means play again from the beginning
        if (atEnd) stream!.Seek(0);
        atEnd = false;
        stream!.Play();
    }

    public void Pause()
    {
        wantPlay = false;
        stream?.Pause();
    }

    /// <summary>Stops and closes the video; the next play starts from the beginning.</summary>
    public void Stop() => Close();

    public void Seek(double seconds)
    {
        var to = Math.Max(0, length > 0 ? Math.Min(seconds, length) : seconds);
        atEnd = false;
        if (stream is null) pendingSeek = to;
        else stream.Seek(to);
    }

    /// <summary>Clears the shown frame to transparent black.</summary>
    public void Clear()
    {
        if (textureV is null) return;
        Array.Clear(textureV.Pixels);
        textureV.MarkChanged();
    }

    void Close()
    {
        stream?.Dispose();
        stream = null;
        wantPlay = false;
        preparedRaised = false;
        atEnd = false;
        pendingSeek = -1;
    }

    protected internal override void Start()
    {
        if (playOnAwake && !string.IsNullOrWhiteSpace(urlV)) Play();
    }

    protected internal override void Update()
    {
        if (stream is null) return;
        // frames come from the decoder while playing, and the first one while opening
        if (wantPlay || (!preparedRaised && stream.Error is null)) Runtime.KeepAwake();
        stream.Volume = volume;
        var before = textureV;
        var beforeVersion = textureV?.Version ?? -1;
        bool ended;
        try { ended = stream.Update(Time.unscaledDeltaTime, ref textureV); }
        catch (Exception e)
        {
            Log.Exception(e, $"Video '{urlV}'");
            ended = false;
        }
        if (!ReferenceEquals(before, textureV) && textureV is not null)
        {
            textureV.name = "Video " + Path.GetFileName(urlV);
            if (targetRawImage is not null) targetRawImage.texture = textureV;
        }
        if (textureV is not null && !preparedRaised && (!ReferenceEquals(before, textureV) || textureV.Version != beforeVersion))
        {
            preparedRaised = true;
            prepareCompleted.Invoke(this);
        }
        if (stream.Error is { } message && !errorReported)
        {
            errorReported = true;
            wantPlay = false;
            errorReceived.Invoke(this, message);
        }
        if (!ended) return;
        loopPointReached.Invoke();
        if (isLooping && stream is not null)
        {
            stream.Seek(0);
            stream.Play();
        }
        else
        {
            wantPlay = false;
            atEnd = true;
        }
    }

    protected internal override void OnDisable() => stream?.Pause();

    protected internal override void OnEnable()
    {
        if (wantPlay) stream?.Play();
    }

    protected internal override void OnDestroy() => Close();

    protected internal override void OnCopied(Component original)
    {
        stream = null;
        textureV = null;
        wantPlay = false;
        errorReported = false;
        preparedRaised = false;
        atEnd = false;
        pendingSeek = -1;
    }
}
