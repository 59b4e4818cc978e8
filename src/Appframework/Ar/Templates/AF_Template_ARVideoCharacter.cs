/*
 * Builds the view for a record, points the video player on the entity model at the record's video
 * and hands both to the AR manager. If the manager then asks for a download,
 * CommenceOnDemandDownload keeps its callbacks and starts the download screen, which reports back
 * to OnDemandDownloadSucceed or OnDemandDownloadFail. Success swaps the remote address for the
 * local path in both the video field and the player. Init must run first, since it sets the
 * VideoRef that the size and download methods read.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// "AR VideoCharacters": a fixed entity model that plays the record's video (required field 0),
/// streamed where the video allows it and streaming is not switched off, else downloaded first.
/// </summary>
public class AF_Template_ARVideoCharacter : AF_ARTemplate
{
    public const string NoVideo = "NO VIDEO URL SORRY NO HAPPENNING";

    /// <summary>Never offer streaming, even when the video allows it.</summary>
    public bool DisableStreaming;
    /// <summary>The video entity model; its player gets the record's video.</summary>
    public AR_Entity? EntityPrefab;
    public CanvasGroup? AuxilliaryUIGG;
    [NonSerialized] public AF_Video? VideoRef;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "AR VideoCharacters";

    protected override bool ElementsInContentHolder => true;

    ARVideoChar? Character => EntityPrefab.IsAlive() ? EntityPrefab.GetComponent<ARVideoChar>() : null;

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var view = BuildView(this, record);
        if (view is null) return null;
        if (AR_Manager.instance is not { } manager || !manager.IsAlive()) return Refuse(view, NoVideo);
        // No fields, or a first field of another type, gives null here and ends in Refuse below.
        view.VideoRef = view.RequiredFields.Length > 0 ? view.RequiredFields[0] as AF_Video : null;
        if (view.VideoRef is { Resolved: false }) Log.Info("Component has not resolved its Content Needs - Race Condition");
        // without its model there is nothing to play the video on
        if (view.VideoRef is not { Resolved: true } video || view.Character is not { } character) return Refuse(view, NoVideo);
        // Set before Add_ARItem, so the model already carries its address when the manager
        // receives it.
        character.VideoURL = video.FinalURL;
        var canstream = !DisableStreaming && video.CanStream;
        Log.Info("Video Char URL:" + video.FinalURL + " , hasdownload=" + Flag(video.HasDownload) + " , canstream=" + Flag(canstream));
        manager.Add_ARItem(view, view.EntityPrefab, video.HasDownload, canstream);
        return view;
    }

    public override void GetWebFileSize(Action<long> setSize)
    {
        ArgumentNullException.ThrowIfNull(setSize);
        if (VideoRef is { Resolved: true } video) video.GetWebFileSize(setSize);
        else setSize(-1);
    }

    public override CanvasGroup? GetTemplateAuxiliaryUI() => AuxilliaryUIGG;

    public override void CommenceOnDemandDownload(Action? fail, Action<SceneObject?>? success)
    {
        if (DownloadScreen(fail) is not { } screen) return;
        // Stored only once a screen is available, because DownloadScreen has already called fail
        // otherwise, and before DownloadFile, whose handlers read them.
        onDownloadFail = fail;
        onDownloadSuccess = success;
        if (VideoRef is not { } video)
        {
            Log.Info("Missing Ref to af_video script on instantiated template");
            fail?.Invoke();
            return;
        }
        screen.DownloadFile(video.FinalURL, video.LastUpdate, video.settings.Storage, ContentStorageType.video,
            OnDemandDownloadSucceed, OnDemandDownloadFail, false, video.FileSize);
    }

    public override void OnDemandDownloadSucceed()
    {
        if (VideoRef is not { } video) return;
        var path = APIRuntimeManager.GetLocalContentPath(video.FinalURL, video.settings.Storage, ContentStorageType.video);
        if (path is null)
        {
            OnDemandDownloadFail();
            return;
        }
        if (!path.Contains("http:/", StringComparison.Ordinal) && !path.Contains("https:/", StringComparison.Ordinal) && !path.Contains("file://", StringComparison.Ordinal))
            path = "file://" + path;
        Log.Info("downloaded to play:  " + path);
        // Overwritten only after the lookup above, which needs the address the file was downloaded
        // from.
        video.FinalURL = path;
        video.HasDownload = true;
        if (Character is { } character) character.VideoURL = path;
        // Null still means success: the model is EntityPrefab, which the manager got in Init, so
        // there is no loaded object to pass.
        onDownloadSuccess?.Invoke(null);
    }

    public override void AfterOut() => SceneObject.Destroy(sceneObject);
}
