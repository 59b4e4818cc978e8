/*
 * Resolves a record's video for the current language and feeds it to a VideoPlayer.
 * RuntimeSetTemplateContent settles FinalURL, HasDownload and CanStream; InitOnLive then either
 * loads the stored file or opens the inline download control. That control calls back into
 * LoadLocalClip after a download, or StartStream when the user chooses streaming. Nothing plays
 * before Resolved is set, and the storage method has to be in place before content is resolved.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A record's video: resolved to a current stored copy or the server address for the current
/// language. A stored copy plays from the file; otherwise the inline download control offers a
/// download, or streaming when the settings allow it and the network is reachable.
/// </summary>
public class AF_Video : AFMediaFieldComponent<AF_Video.VideoSettings, AF_Video.VideoContent>
{
    /// <summary>
    /// The working value, worked out anew with each resolved content and passed to the download
    /// control; the flag of the same name in the settings is only the authored permission.
    /// </summary>
    [NonSerialized] public bool CanStream = true;
    public VideoPlayer? VidPlayerRef;
    public PlaybackController? playbackController;
    public InlineDownloadControl? inlineDownloadController;

    [Serializable]
    public class VideoSettings : Setting
    {
        public ContentStorageType type = ContentStorageType.video;
        public string? origVideoName;
        public int origWidth;
        public int origHeight;
        public ContentStorageMethod Storage = ContentStorageMethod.StoreCache;
        public bool LimitUploadSize;
        public int LimitSizeMB = 250;
        public Dimensions LimitDimensions = new();
        public string? BackEndDescription;
        public bool Nullable;
        public bool CanStream = true;
    }

    /// <summary>A 2D vector as the back end writes it.</summary>
    [Serializable]
    public class Dimensions
    {
        public float x = 1920;
        public float y = 1080;

        /// <summary>
        /// Left out of the JSON, so only x and y are stored.
        /// </summary>
        [JsonIgnore] public Vector2 Value => new(x, y);
    }

    [Serializable]
    public class VideoContent : Content
    {
        public string?[]? URL;
        public DateTime LastUpdate = DateTime.MinValue;
    }

    public override string? EditorGetSettings()
    {
        // A player address of "clips/intro.mp4" is recorded as "intro". Without a player or
        // address the earlier name is kept.
        if (VidPlayerRef.IsAlive() && !string.IsNullOrEmpty(VidPlayerRef.url)) settings.origVideoName = Path.GetFileNameWithoutExtension(VidPlayerRef.url);
        return ContentJson.Serialize(settings);
    }

    /// <summary>Only the storage method is taken; the rest stays as authored.</summary>
    public override void RuntimeSetTemplateSettings(string? json)
    {
        if (TryReadPayload<VideoSettings>(json, out var s)) settings.Storage = s.Storage;
    }

    public override void RuntimeSetTemplateContent(string? json)
    {
        if (TryReadPayload<VideoContent>(json, out var c)) content = c;
        // Null on the first resolve, so that one does not start anything by itself; InitOnLive is
        // then left to another caller, such as the download control's Start.
        var before = Resolved ? FinalURL : null;
        // With no entry for the language, the earlier address and flags stay as they are.
        if (PickLanguage(content.URL) is not { } url) return;
        var address = APIWorkspace.URLPostFix(url);
        LastUpdate = content.LastUpdate;
        FinalURL = APIRuntimeManager.ResolveLocalOrWebUrl(address, LastUpdate, ContentStorageType.video, settings.Storage);
        Log.Info("SETTING VIDEO URL AS:  " + FinalURL);
        // Streaming needs both the authored permission and a reachable network at this moment; it
        // is not checked again when the user presses stream. A stored copy overrides the result
        // with true below.
        CanStream = settings.CanStream && AppPlatform.Current.Network() != NetworkReachability.NotReachable;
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
        // another language may bring another video
        if (before is not null && before != FinalURL)
        {
            // Locations are compared, not videos: content set again after a download also lands
            // here, because FinalURL changes from the web address to the stored path. The old
            // playback is cleared before InitOnLive sets up the new one.
            if (VidPlayerRef.IsAlive()) VidPlayerRef.Stop();
            if (VidPlayerRef.IsAlive()) VidPlayerRef.url = "";
            InitOnLive();
        }
    }

    /// <summary>
    /// A video that is neither stored nor has a live download control is left alone; no download
    /// starts by itself here.
    /// </summary>
    public override void InitOnLive()
    {
        if (!Resolved) return;
        if (HasDownload)
        {
            CanStream = true;
            LoadLocalClip();
        }
        else if (inlineDownloadController.IsAlive())
        {
            Log.Info("CALING INIT!!!!");
            inlineDownloadController.sceneObject.SetActive(true);
            inlineDownloadController.Init(playbackController, CanStream, FinalURL, settings.type, settings.Storage);
        }
    }

    public override void LoadLocalClip()
    {
        if (!VidPlayerRef.IsAlive())
        {
            Log.Warning("AF_Video needs ref to VideoPlayer");
            return;
        }
        // After a download through the control, FinalURL still holds the web address, so the
        // stored path is looked up here. If none is found, FinalURL itself is tried, and the next
        // check stops if that is still on the web.
        var path = APIRuntimeManager.GetLocalContentPath(FinalURL, settings.Storage, settings.type) ?? FinalURL;
        if (APIRuntimeManager.IsWebAddress(path))
        {
            Log.Info("Address Still not local on video clip loaderplay??");
            return;
        }
        if (path.StartsWith("file://", StringComparison.Ordinal)) path = path["file://".Length..];
        VidPlayerRef.url = path;
        // the first frame shows before play is pressed
        VidPlayerRef.Prepare();
        // With a playback controller the video is only prepared and waits for it; without one it
        // starts at once.
        if (!playbackController.IsAlive()) VidPlayerRef.Play();
    }

    public override void StartStream()
    {
        if (!VidPlayerRef.IsAlive())
        {
            Log.Warning("AF_Video needs ref to VideoPlayer");
            return;
        }
        VidPlayerRef.url = FinalURL;
        // Attached before Play, so an error raised while the stream opens is caught too.
        VidPlayerRef.errorReceived.AddListener(VidPlayerRef_errorReceived);
        VidPlayerRef.Play();
    }

    public void VidPlayerRef_errorReceived(VideoPlayer source, string message)
    {
        if (!inlineDownloadController.IsAlive()) return;
        source?.errorReceived.RemoveListener(VidPlayerRef_errorReceived);
        source?.Stop();
        // The control was hidden when streaming began; the Error state brings it back and hides
        // the player's controls, so the user can retry.
        inlineDownloadController.SetState(InlineDownloadControl.State.Error);
    }
}
