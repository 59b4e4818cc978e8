using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A record's sound clip: resolved to a current stored copy or the server address for the
/// current language, then played from the stored file. A clip not on the device is offered for
/// download (never streamed) through the inline download control.
/// </summary>
public class AF_Audio : AFMediaFieldComponent<AF_Audio.AudioSettings, AF_Audio.AudioContent>
{
    [NonSerialized] public bool CanStream = true;
    public PlaybackController? playbackController;
    public InlineDownloadControl? inlineDownloadController;
    public bool DownloadAuto;
    public bool PlayAfterDownload;
    public bool HasTranscript;
    public SceneObject?[] TranscriptHoldersUI = [];
    /// <summary>Plays the clip; the one on this object when not set.</summary>
    public AudioSource? audioSource;

    [Serializable]
    public class AudioSettings : Setting
    {
        public ContentStorageType type = ContentStorageType.audio;
        public string? origAudioName;
        public ContentStorageMethod Storage = ContentStorageMethod.StoreCache;
        public bool LimitUploadSize;
        public int LimitSizeMB = 100;
        public string? BackEndDescription;
        public bool Nullable;
        public bool CanStream = true;
    }

    [Serializable]
    public class AudioContent : Content
    {
        public string?[]? URL;
        public DateTime LastUpdate = DateTime.MinValue;
    }

    AudioSource? Source => audioSource.IsAlive() ? audioSource : audioSource = GetComponent<AudioSource>();

    public override string? EditorGetSettings()
    {
        if (Source?.clip is { } clip) settings.origAudioName = clip.name;
        return ContentJson.Serialize(settings);
    }

    /// <summary>Only the storage method is taken; the rest stays as authored.</summary>
    public override void RuntimeSetTemplateSettings(string? json)
    {
        if (TryReadPayload<AudioSettings>(json, out var s)) settings.Storage = s.Storage;
    }

    /// <summary>Works out where the clip for the current language is; null re-resolves the current content.</summary>
    public override void RuntimeSetTemplateContent(string? json)
    {
        if (TryReadPayload<AudioContent>(json, out var c)) content = c;
        var before = Resolved ? FinalURL : null;
        Resolve();
        if (!HasTranscript)
        {
            foreach (var holder in TranscriptHoldersUI)
            {
                if (holder.IsAlive()) holder.SetActive(false);
            }
        }
        // another language may bring another clip
        if (before is not null && Resolved && before != FinalURL)
        {
            Source?.Stop();
            if (Source is { } s) s.clip = null;
            InitOnLive();
            return;
        }
        if (DownloadAuto) InitOnLive();
    }

    void Resolve()
    {
        if (PickLanguage(content.URL) is not { } url) return;
        var address = APIWorkspace.URLPostFix(url);
        LastUpdate = content.LastUpdate;
        FinalURL = APIRuntimeManager.ResolveLocalOrWebUrl(address, LastUpdate, ContentStorageType.audio, settings.Storage);
        Log.Info("SETTING AUDIO URL AS:  " + FinalURL);
        CanStream = false;
        if (APIRuntimeManager.IsWebAddress(FinalURL))
        {
            HasDownload = false;
            StartRoutine(APIRuntimeManager.Instance.GetWebFileSize(FinalURL, SetFileSize));
        }
        else
        {
            CanStream = true;
            HasDownload = true;
        }
        Resolved = true;
    }

    public override void InitOnLive()
    {
        if (!Resolved) return;
        if (HasDownload)
        {
            CanStream = true;
            Log.Info("NOT LOADING LOCAL PRESS PLAY!!");
            LoadLocalClip();
        }
        else if (inlineDownloadController.IsAlive())
        {
            Log.Info("CALING INIT!!!!");
            inlineDownloadController.sceneObject.SetActive(true);
            inlineDownloadController.Init(playbackController, CanStream, FinalURL, settings.type, settings.Storage);
        }
        else if (DownloadAuto)
        {
            APIRuntimeManager.Instance.SimpleDownload(FinalURL, settings.Storage, settings.type, null, OnDirectDownload, null);
        }
    }

    public void OnDirectDownload() => LoadLocalClip();

    public override void LoadLocalClip()
    {
        var path = APIRuntimeManager.GetLocalContentPath(FinalURL, settings.Storage, settings.type) ?? FinalURL;
        if (APIRuntimeManager.IsWebAddress(path))
        {
            Log.Info("Address Still not local on audio clip loaderplay??");
            return;
        }
        if (!path.StartsWith("file://", StringComparison.Ordinal)) path = "file://" + path;
        LoadPlayLocalAudioClip(path);
        Log.Info("Trying load local clip!!");
    }

    /// <summary>Loads the stored clip into the audio source; plays it at once when nothing else drives it and that was asked for.</summary>
    public void LoadPlayLocalAudioClip(string localfileurl)
    {
        ArgumentNullException.ThrowIfNull(localfileurl);
        Log.Info("Loading Local: " + localfileurl);
        var path = localfileurl.StartsWith("file://", StringComparison.Ordinal) ? localfileurl["file://".Length..] : localfileurl;
        var clip = File.Exists(path) ? AudioClip.Load(path) : null;
        if (clip is null)
        {
            Log.Warning("Problem getting local audio clip:" + (File.Exists(path) ? "not a readable OGG, MP3 or WAV file" : "no file at " + path));
            return;
        }
        if (Source is not { } source) return;
        source.clip = clip;
        if (!playbackController.IsAlive() && PlayAfterDownload) source.Play();
    }

    /// <summary>Sound is never streamed from the server.</summary>
    public override void StartStream()
    {
        if (inlineDownloadController.IsAlive()) inlineDownloadController.SetState(InlineDownloadControl.State.Error);
    }
}
