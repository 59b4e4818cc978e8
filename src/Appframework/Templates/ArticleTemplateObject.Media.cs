/*
 * Builds the article's sound and film elements as object trees in code. Narration and Film each
 * make one element, and both rely on Controls for the play, pause and seek row and on Inline for
 * the download panel; MediaButton, Bar, Row and Line make the small pieces these share.
 * Construction order matters: the media manager comes first, then the controls that hold it, then
 * the media field that holds the controls, then the download panel that holds the field. The
 * finished panel is assigned back to the field last, so field and panel refer to each other.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// The article's media elements: narration with play, pause and a seek bar, and a video with the
// same controls and fullscreen; each offers its file for download (or, for video, streaming)
// while it is not on the device.
public static partial class ArticleTemplateObject
{
    /// <summary>
    /// Given to AddField for the narration's AF_Audio. Article documents refer to the field by this
    /// value, so a changed value would no longer match stored narration.
    /// </summary>
    public const string AudioGuid = "a7c1e001-4b2d-4f00-9a01-000000000017";
    /// <summary>
    /// Film passes this value; VideoBlock takes its GUID as a parameter, so another caller can give
    /// its video a different one.
    /// </summary>
    public const string VideoGuid = "a7c1e001-4b2d-4f00-9a01-000000000018";

    /// <summary>
    /// The background image doubles as the button's target graphic, and the label is stretched over
    /// it.
    /// </summary>
    static Button MediaButton(Transform parent, string name, string label, Color fill, float width = 200)
    {
        var go = SceneObject.CreateUI(name, parent);
        var bg = go.AddComponent<Image>(i => i.color = fill);
        go.AddComponent<LayoutElement>(e =>
        {
            e.preferredWidth = width;
            // Minimum equals preferred width, so a crowded row cannot squeeze the button below the
            // size its label was planned for.
            e.minWidth = width;
            e.preferredHeight = 96;
        });
        var text = SceneObject.CreateUI("Label", go.transform);
        text.rectTransform!.SetFill();
        text.AddComponent<Text>(t =>
        {
            t.text = label;
            t.fontSize = 34;
            t.fontStyle = FontStyle.Bold;
            // The label colour is chosen by comparing the fill: Cancel on AccentSoft gets Accent
            // lettering, while Play on Accent gets white. Any other fill also gets white, so a new
            // pale fill needs its own case here.
            t.color = fill == AccentSoft ? Accent : Color.white;
            t.alignment = TextAnchor.MiddleCenter;
            // The label takes no taps, which leaves them to the background behind it.
            t.raycastTarget = false;
            // The size may shrink from 34 down to 22, so longer wording still fits the fixed
            // width.
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 22;
            t.resizeTextMaxSize = 34;
        });
        // An empty label gets no LocalText, since it has no wording of its own.
        if (label.Length > 0) text.AddComponent<LocalText>();
        return go.AddComponent<Button>(b => b.targetGraphic = bg);
    }

    /// <summary>
    /// Serves both as the seek bar and as the download progress. The object's own image is the
    /// track, and the slider works on the nested Fill; no value is set here.
    /// </summary>
    static Slider Bar(Transform parent, string name)
    {
        var go = SceneObject.CreateUI(name, parent);
        go.AddComponent<Image>(i => i.color = AccentSoft);
        go.AddComponent<LayoutElement>(e =>
        {
            // In a Row this is what makes the bar grow: the buttons have fixed widths and the bar
            // takes what they leave.
            e.flexibleWidth = 1;
            e.preferredHeight = 28;
        });
        var area = SceneObject.CreateUI("Fill Area", go.transform).rectTransform!;
        area.SetFill();
        var fill = SceneObject.CreateUI("Fill", area).rectTransform!;
        fill.SetFill();
        fill.sceneObject.AddComponent<Image>(i => i.color = Accent);
        return go.AddComponent<Slider>(s => s.fillRect = fill);
    }

    static SceneObject Row(Transform parent, string name, float height = 96)
    {
        var row = SceneObject.CreateUI(name, parent);
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.spacing = 20;
            g.childAlignment = TextAnchor.MiddleLeft;
            g.childControlWidth = true;
            g.childControlHeight = true;
            // Spare width goes only to children with a flexible width. In a video's controls, 980
            // wide, the buttons take 200 + 200 + 140 and the three gaps 60, which leaves 380 for
            // the bar.
            g.childForceExpandWidth = false;
            g.childForceExpandHeight = false;
        });
        row.AddComponent<LayoutElement>(e => e.preferredHeight = height);
        return row;
    }

    static Text Line(Transform parent, string name, string text, int size = 30)
    {
        var go = SceneObject.CreateUI(name, parent);
        go.AddComponent<LayoutElement>(e =>
        {
            e.flexibleWidth = 1;
            e.preferredHeight = 96;
        });
        var line = go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.color = Ink;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
        });
        // Only fixed wording gets LocalText. The download size line is created empty and goes
        // without, as its text is not known when the panel is built.
        if (text.Length > 0) go.AddComponent<LocalText>();
        return line;
    }

    /// <summary>Play and pause (one shown at a time) and a seek bar.</summary>
    static PlaybackController Controls(Transform parent, MediaManager manager, SceneObject? fullscreenPrefab = null)
    {
        // Children are created in the order they stand in the row, left to right.
        var row = Row(parent, "Controls");
        var play = MediaButton(row.transform, "Play", "Play", Accent);
        var pause = MediaButton(row.transform, "Pause", "Pause", Accent);
        var bar = Bar(row.transform, "Progress");
        // Made only when there is a fullscreen player to open; narration passes none, so its row
        // ends with the bar.
        if (fullscreenPrefab is not null) MediaButton(row.transform, "Fullscreen", "Full", AccentSoft, 140);
        var controller = row.AddComponent<PlaybackController>(c =>
        {
            c.mediaManager = manager;
            c.PlayButton = play;
            c.PauseButton = pause;
            c.ProgressBar = bar;
            c.FullScreenPrefab = fullscreenPrefab;
        });
        // The handler targets the controller, which exists only after the buttons, so the button
        // is fetched again here. The name must stay the same as the one given to MediaButton
        // above.
        if (fullscreenPrefab is not null)
            row.transform.Find("Fullscreen")!.sceneObject.GetComponent<Button>()!.onClick.AddPersistent(controller, c => c.btn_Fullscreen(), nameof(PlaybackController.btn_Fullscreen));
        return controller;
    }

    /// <summary>The download panel: options, progress with cancel, and an error with retry.</summary>
    static InlineDownloadControl Inline(Transform parent, AFGuidTypeBase media, PlaybackController controls)
    {
        var root = SceneObject.CreateUI("InlineDownload", parent);
        root.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandHeight = false;
        });
        // The options, progress and error rows are all built active; the control receives each as
        // a console and is what chooses between them.
        var options = Row(root.transform, "Options");
        var size = Line(options.transform, "Size", "");
        // Two alternative groups follow, Download alone and Download beside Stream. Each has its
        // own Download button because an object can have only one parent.
        var only = SceneObject.CreateUI("DownloadOnly", options.transform);
        only.AddComponent<HorizontalLayoutGroup>(g => { g.childControlWidth = true; g.childControlHeight = true; g.childForceExpandWidth = false; });
        only.AddComponent<LayoutElement>(e => e.preferredWidth = 240);
        var download = MediaButton(only.transform, "Download", "Download", Accent, 240);
        var both = SceneObject.CreateUI("DownloadOrStream", options.transform);
        both.AddComponent<HorizontalLayoutGroup>(g => { g.spacing = 20; g.childControlWidth = true; g.childControlHeight = true; g.childForceExpandWidth = false; });
        // Room for two buttons of 240 and the gap of 20 between them.
        both.AddComponent<LayoutElement>(e => e.preferredWidth = 500);
        var download2 = MediaButton(both.transform, "Download", "Download", Accent, 240);
        var stream = MediaButton(both.transform, "Stream", "Stream", AccentSoft, 240);
        var busy = Row(root.transform, "Downloading");
        var progress = Bar(busy.transform, "Progress");
        var cancel = MediaButton(busy.transform, "Cancel", "Cancel", AccentSoft);
        var error = Row(root.transform, "Error");
        Line(error.transform, "Message", "The file could not be downloaded.");
        var retry = MediaButton(error.transform, "Retry", "Retry", Accent);

        // Added once all the pieces exist, because it takes references to them. AFComponent points
        // at the media field, and the caller completes the pair by setting the field's
        // inlineDownloadController.
        var control = root.AddComponent<InlineDownloadControl>(c =>
        {
            c.AFComponent = media;
            c.DownloadConsole = options;
            c.DownloadingConsole = busy;
            c.ErrorConsole = error;
            c.DownloadOnlyButton = only;
            c.DownloadStreamButtons = both;
            c.Progress = progress;
            c.DownloadSize = size;
            c.playbackcontrol = controls;
        });
        // Both Download buttons run the same method, so it makes no difference which group is
        // showing. Each call names its method twice, in the lambda and in nameof; change the two
        // together.
        download.onClick.AddPersistent(control, c => c.btn_Download(), nameof(InlineDownloadControl.btn_Download));
        download2.onClick.AddPersistent(control, c => c.btn_Download(), nameof(InlineDownloadControl.btn_Download));
        stream.onClick.AddPersistent(control, c => c.btn_Stream(), nameof(InlineDownloadControl.btn_Stream));
        cancel.onClick.AddPersistent(control, c => c.btn_Cancel(), nameof(InlineDownloadControl.btn_Cancel));
        retry.onClick.AddPersistent(control, c => c.btn_Retry(), nameof(InlineDownloadControl.btn_Retry));
        return control;
    }

    static AF_PrefabElement Narration(Transform parent)
    {
        var element = Element(parent, "PE_Audio", out var go);
        var label = SceneObject.CreateUI("Heading", go.transform).AddComponent<Text>(t =>
        {
            t.text = "Listen";
            t.fontSize = 40;
            t.fontStyle = FontStyle.Bold;
            t.color = Accent;
            t.raycastTarget = false;
        });
        label.sceneObject.AddComponent<LocalText>();
        label.sceneObject.AddComponent<LayoutElement>(e => e.preferredHeight = 56);
        var player = SceneObject.CreateUI("Narration", go.transform);
        // The player object draws nothing; leaving it out of the layout saves it from taking a
        // slot and an extra gap of 12 in the element's column.
        player.AddComponent<LayoutElement>(e => e.ignoreLayout = true);
        var source = player.AddComponent<AudioSource>();
        // The manager and the AF_Audio field below share one AudioSource, so the controls act on
        // the same player the field uses.
        var manager = player.AddComponent<AudioManager>(m => m.audioSource = source);
        var controls = Controls(go.transform, manager);
        var audio = player.AddField<AF_Audio>(AudioGuid, true, a =>
        {
            a.audioSource = source;
            a.playbackController = controls;
        });
        // Has to come after AddField, because the panel needs the field it serves.
        audio.inlineDownloadController = Inline(go.transform, audio, controls);
        element.RequiredFields = [audio];
        return element;
    }

    /// <summary>
    /// The fullscreen parent is separate from the element's parent: Build passes the template root,
    /// so the fullscreen player can cover the view and lies outside the inactive holder of offered
    /// elements.
    /// </summary>
    static AF_PrefabElement Film(Transform parent, RectTransform fullscreenParent)
    {
        var element = Element(parent, "PE_Video", out var go);
        element.RequiredFields = [VideoBlock(go.transform, fullscreenParent, VideoGuid)];
        return element;
    }

    /// <summary>
    /// A video player in a column: the picture, play, pause, seek and fullscreen, and the download
    /// panel while the file is neither stored nor streaming. Answers its field component.
    /// </summary>
    public static AF_Video VideoBlock(Transform column, RectTransform fullscreenParent, string guid)
    {
        // The picture, the controls and the download panel become direct children of the column,
        // in that order, so the caller's layout group sets the gaps between them.
        var screen = SceneObject.CreateUI("Video", column);
        // The height is fixed and the picture is fitted inside it. At 980 wide a 16:9 film is
        // about 551 high and nearly fills the space, while a portrait film leaves the sides empty.
        screen.AddComponent<LayoutElement>(e => e.preferredHeight = 552);
        var raw = screen.AddComponent<RawImage>(r =>
        {
            r.color = Color.white;
            r.preserveAspect = true;
        });
        var player = screen.AddComponent<VideoPlayer>(v => v.targetRawImage = raw);
        var notice = SceneObject.CreateUI("Notice", screen.transform).AddComponent<Text>(t =>
        {
            t.fontSize = 30;
            t.color = new Color(0.7f, 0.2f, 0.1f);
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
        });
        notice.rectTransform!.SetFill(24, 24, 24, 24);
        // Starts hidden and without text; the manager holds the reference through which it can be
        // shown.
        notice.sceneObject.SetActive(false);
        var manager = screen.AddComponent<VideoManager>(m =>
        {
            m.videoPlayer = player;
            m.Notice = notice;
        });
        // Each video gets its own fullscreen player, made under fullscreenParent rather than in
        // the column.
        var controls = Controls(column, manager, FullscreenPlayer(fullscreenParent));
        var video = screen.AddField<AF_Video>(guid, true, v =>
        {
            // The same VideoPlayer that the manager holds, so the field and the controls work on
            // one player.
            v.VidPlayerRef = player;
            v.playbackController = controls;
        });
        video.inlineDownloadController = Inline(column, video, controls);
        return video;
    }

    /// <summary>The fullscreen player: the same picture over the whole view, with its own controls and a way back.</summary>
    static SceneObject FullscreenPlayer(RectTransform holder)
    {
        var root = SceneObject.CreateUI("FullscreenPlayer", holder);
        root.rectTransform!.SetFill();
        root.AddComponent<Image>(i => i.color = Color.black);
        var picture = SceneObject.CreateUI("Picture", root.transform);
        // The 160 keeps the picture clear of the control bar, whose top edge is at 20 + 120 = 140.
        picture.rectTransform!.SetFill(0, 160, 0, 0);
        // any video shape fits at its own aspect ratio
        var display = picture.AddComponent<RawImage>(r =>
        {
            r.color = Color.white;
            r.preserveAspect = true;
        });
        var bar = SceneObject.CreateUI("Bar", root.transform);
        var rt = bar.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so -48 is taken off it: in a view 1080 wide the bar is
        // 1032, with 24 free at each side because the pivot is central.
        rt.sizeDelta = new Vector2(-48, 120);
        rt.anchoredPosition = new Vector2(0, 20);
        bar.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.spacing = 20;
            g.childAlignment = TextAnchor.MiddleLeft;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = false;
        });
        var play = MediaButton(bar.transform, "Play", "Play", Accent);
        var pause = MediaButton(bar.transform, "Pause", "Pause", Accent);
        var seek = Bar(bar.transform, "Progress");
        var exit = MediaButton(bar.transform, "Exit", "Close", AccentSoft);
        // Unlike Controls, this gives the controller no media manager; it is marked as the
        // fullscreen one and given the picture to show on.
        var controller = root.AddComponent<PlaybackController>(c =>
        {
            c.PlayButton = play;
            c.PauseButton = pause;
            c.ProgressBar = seek;
            c.IsFullscreenPrefab = true;
            c.Display = display;
        });
        exit.onClick.AddPersistent(controller, c => c.btn_ExitFullScreen(), nameof(PlaybackController.btn_ExitFullScreen));
        // Switched off once complete, since the black backdrop would otherwise cover the whole
        // article.
        root.SetActive(false);
        return root;
    }
}
