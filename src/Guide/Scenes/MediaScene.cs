/*
 * Lays out a looping video with a seek bar, a second video over a still picture, a model filmed by
 * its own camera, and narration buttons with a bar of their own. Build creates widgets and
 * players, wires the events and passes what must be kept up to date to a controller, which starts
 * the main video and refreshes the screen on each update. Each bar works both ways: moving it sets
 * the player's time, and the controller writes the player's time back without notifying. The main
 * video comes from the server when its address is known; the other media are read from the content
 * folder.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide;

/// <summary>
/// Developer scene "media": the demo video streamed from the content server with play, pause and a
/// seek bar; a see-through video over a picture; narration in both languages; the stone cross from
/// the demo bundle, turning. The window host supplies sound; the scene only uses engine players.
/// </summary>
sealed class MediaScene : IGuideScene
{
    /// <summary>
    /// Matched by index with the button labels in Build, so both lists must keep the same order and
    /// length.
    /// </summary>
    static readonly string[] NarrationFiles = ["abbey-ruins-en.ogg", "abbey-ruins-fr.ogg", "tarnwick-mill-en.mp3", "tarnwick-mill-fr.mp3"];

    public string Name => "media";

    public void Build(Scene scene, GuideContext context)
    {
        var content = context.ContentFolder ?? EmbeddedServer.FindDemoContent() ?? "content/demo";
        var media = Path.Combine(content, "tarnwick", "media");
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var root = canvas.rectTransform!;
        root.sceneObject.AddComponent<Image>(i => i.color = new Color(0.12f, 0.13f, 0.15f));
        var ui = new MediaSceneUi(root);

        ui.Label("Title", 540, 1860, 1000, 80, "Media players", 56);
        // Shared by both video players: it stays empty until one reports an error, and a later
        // message replaces an earlier one.
        var notice = ui.Label("Notice", 540, 1790, 1000, 60, "", 30);
        notice.color = new Color(1f, 0.6f, 0.4f);

        // Video: streamed while it is not stored, as a record's video is before its download.
        var videoImage = ui.Raw("Video", 540, 1450, 960, 540);
        var video = videoImage.sceneObject.AddComponent<VideoPlayer>();
        video.targetRawImage = videoImage;
        videoImage.preserveAspect = true;
        videoImage.texture = new Texture2D(1, 1) { name = "No frame yet" };
        // The address and path are joined without a separator, so ServerUrl has to end in a slash.
        video.url = context.ServerUrl is { } server ? server + "tarnwick/media/video/river-walk.mp4" : Path.Combine(media, "video", "river-walk.mp4");
        video.isLooping = true;
        var videoBar = ui.Bar("VideoSeek", 600, 1130, 560, 40);
        var videoTime = ui.Label("VideoTime", 990, 1130, 180, 50, "", 28);
        var videoPlay = ui.Button("VideoPlay", 150, 1130, 140, 70, "Play");
        var videoPause = ui.Button("VideoPause", 300, 1130, 140, 70, "Pause");

        // A see-through video over a picture: the picture shows where the video is clear.
        var picture = ui.Raw("Picture", 300, 830, 480, 360);
        picture.texture = Texture2D.FromFile(Path.Combine(media, "images", "abbey-ruins.png"));
        // Same place and size as the picture and created after it, so the video is drawn on top;
        // the other order would hide it.
        var ghostImage = ui.Raw("Ghost", 300, 830, 480, 360);
        var ghost = ghostImage.sceneObject.AddComponent<VideoPlayer>();
        ghost.targetRawImage = ghostImage;
        ghostImage.preserveAspect = true;
        ghostImage.texture = new Texture2D(1, 1) { name = "No frame yet" };
        ghost.url = Path.Combine(media, "video", "abbey-ghost.webm");
        ghost.isLooping = true;
        // This player has no buttons and the controller does not start it, so it has to start by
        // itself.
        ghost.playOnAwake = true;
        ui.Label("GhostLabel", 300, 620, 480, 40, "VP9 with alpha over a picture", 26);

        // The bundle's model, drawn by a camera into a texture beside the picture.
        var view = new RenderTexture(400, 360) { name = "Model view" };
        // Widget and render texture are both 400 by 360, so the camera's picture is not stretched.
        ui.Raw("Model", 800, 830, 400, 360).texture = view;
        var camera = new SceneObject("ModelCamera").AddComponent<Camera>();
        camera.targetTexture = view;
        camera.backgroundColor = new Color(0.25f, 0.32f, 0.4f);
        camera.transform.position = new Vector3(0, 1.3f, 4.2f);
        camera.transform.LookAt(new Vector3(0, 1.1f, 0));
        // The light stands at the origin, so the point it looks at is also its direction:
        // downwards and away from the camera, which lights the side the camera sees.
        new SceneObject("Sun").AddComponent<Light>().transform.LookAt(new Vector3(-1, -2, -3));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(media, "bundles", "stone-cross.bundle"));
        SceneObject? model = null;
        // When the bundle is null the whole call is skipped, arguments included, and model stays
        // null. Otherwise the first asset listed is taken as the model.
        if (bundle?.LoadAsset<SceneObject>(bundle.GetAllAssetNames()[0]) is { } template)
        {
            // The scene turns a copy and leaves the bundle's own object unchanged. The copy is
            // switched on explicitly, whatever state the template was stored in.
            model = SceneObject.Instantiate(template);
            model.SetActive(true);
        }
        ui.Label("ModelLabel", 800, 620, 400, 40, bundle is null ? "Bundle could not be loaded" : "From stone-cross.bundle", 26);

        // Narration of two records in both languages.
        var narration = new SceneObject("Narration").AddComponent<AudioSource>();
        // All clips are loaded while the scene is built. An entry can be null, which the click
        // handler checks.
        var clips = NarrationFiles.Select(f => AudioClip.Load(Path.Combine(media, "audio", f))).ToArray();
        var labels = new[] { "Abbey EN", "Abbey FR", "Mill EN", "Mill FR" };
        var audioBar = ui.Bar("AudioSeek", 540, 380, 760, 40);
        var audioTime = ui.Label("AudioTime", 540, 320, 600, 50, "", 28);
        var audioPause = ui.Button("AudioPause", 540, 230, 200, 70, "Pause");
        for (var i = 0; i < clips.Length; i++)
        {
            // A local of the loop body, so each handler keeps its own clip; i is shared by all
            // passes and must not be captured.
            var clip = clips[i];
            ui.Button("Narrate" + i, 165 + i * 250, 500, 230, 80, labels[i]).onClick.AddListener(() =>
            {
                // Without a clip the button does nothing, and a narration already playing goes on.
                if (clip is null) return;
                // All buttons use the one audio source, so choosing a narration replaces the
                // previous one instead of sounding over it.
                narration.clip = clip;
                narration.Play();
            });
        }

        var controller = canvas.sceneObject.AddComponent<MediaSceneController>();
        controller.video = video;
        controller.ghost = ghost;
        controller.videoBar = videoBar;
        controller.videoTime = videoTime;
        controller.narration = narration;
        controller.audioBar = audioBar;
        controller.audioTime = audioTime;
        controller.notice = notice;
        controller.model = model;
        videoPlay.onClick.AddListener(video.Play);
        videoPause.onClick.AddListener(video.Pause);
        // One button serves both ways: it pauses while sound is playing and otherwise resumes the
        // paused narration.
        audioPause.onClick.AddListener(() => { if (narration.isPlaying) narration.Pause(); else narration.UnPause(); });
        // Seeking: the bar's value is in seconds, because the controller sets its maximum to the
        // length of the media.
        videoBar.onValueChanged.AddListener(v => video.time = v);
        audioBar.onValueChanged.AddListener(v => narration.time = v);
        video.errorReceived.AddListener((_, message) => notice.text = message);
        ghost.errorReceived.AddListener((_, message) => notice.text = message);
    }
}

/// <summary>Keeps the bars and times in step with the players and turns the model.</summary>
sealed class MediaSceneController : Component
{
    /// <summary>
    /// Build assigns these fields after adding the component, and the methods below skip whatever
    /// is null.
    /// </summary>
    public VideoPlayer? video, ghost;
    public Slider? videoBar, audioBar;
    public Text? videoTime, audioTime, notice;
    public AudioSource? narration;
    public SceneObject? model;

    protected override void Start() => video?.Play();

    protected override void Update()
    {
        if (video is not null && videoBar is not null)
        {
            // The length can be 0, and the floor of 0.01 keeps the bar's range from being empty.
            // The maximum is set before the value, so the value is placed in the new range.
            videoBar.maxValue = (float)Math.Max(0.01, video.length);
            // With a notifying setter, Build's listener would take every update for a seek and set
            // the video to its own time again and again.
            videoBar.SetValueWithoutNotify((float)video.time);
            if (videoTime is not null) videoTime.text = $"{video.time.ToString("0.0", CultureInfo.InvariantCulture)} / {video.length.ToString("0.0", CultureInfo.InvariantCulture)} s";
        }
        if (narration is not null && audioBar is not null)
        {
            // With no narration chosen the length is 0, the bar keeps the 0.01 range and the text
            // asks for a choice.
            var length = narration.clip?.length ?? 0;
            audioBar.maxValue = Math.Max(0.01f, length);
            audioBar.SetValueWithoutNotify(narration.time);
            if (audioTime is not null)
                audioTime.text = narration.clip is null ? "Choose a narration" :
                    $"{narration.clip.name}: {narration.time.ToString("0.0", CultureInfo.InvariantCulture)} / {length.ToString("0.0", CultureInfo.InvariantCulture)} s{(narration.isPlaying ? "" : " (paused)")}";
        }
        // 40 degrees a second about the vertical axis whatever the frame rate: a frame of 0.02 s
        // turns it 0.8 degrees, a full turn takes 9 s. Without a model nothing happens.
        model?.transform.Rotate(new Vector3(0, 40f * Time.deltaTime, 0));
    }
}

/// <summary>Small builders for the scene's widgets (positions in canvas units from the bottom-left, centred).</summary>
sealed class MediaSceneUi(RectTransform root)
{
    /// <summary>
    /// Passing a parent measures the position from that parent's bottom-left corner instead of the
    /// root's.
    /// </summary>
    RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        // held by its centre at (x, y) from the bottom-left corner
        return Ui.Node(name, parent ?? root, Place.At(0, 0).Pivoted(0.5f, 0.5f).Sized(w, h).Moved(x, y)).rectTransform!;
    }

    public Text Label(string name, float x, float y, float w, float h, string text, int size, Transform? parent = null) =>
        Box(name, x, y, w, h, parent).sceneObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
        });

    /// <summary>
    /// Comes without a texture; the caller sets one, or gives the image to a video player as its
    /// target.
    /// </summary>
    public RawImage Raw(string name, float x, float y, float w, float h) => Box(name, x, y, w, h).sceneObject.AddComponent<RawImage>();

    public Button Button(string name, float x, float y, float w, float h, string label)
    {
        var rt = Box(name, x, y, w, h);
        rt.sceneObject.AddComponent<Image>(i => i.color = new Color(0.25f, 0.45f, 0.7f));
        var b = rt.sceneObject.AddComponent<Button>();
        var text = Ui.Node("Label", rt, Place.Fill()).rectTransform!;
        text.sceneObject.AddComponent<Text>(t =>
        {
            t.text = label;
            t.fontSize = 30;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
        });
        return b;
    }

    /// <summary>
    /// A bar without a handle: the slider shows its value through the fill alone. Its range is left
    /// at the default here, and the controller sets the maximum on each update.
    /// </summary>
    public Slider Bar(string name, float x, float y, float w, float h)
    {
        var rt = Box(name, x, y, w, h);
        rt.sceneObject.AddComponent<Image>(i => i.color = new Color(0.3f, 0.3f, 0.33f));
        // The area is as large as the bar and holds the fill, so a full value covers the whole
        // width.
        var fillArea = Ui.Node("Fill Area", rt, Place.Fill()).rectTransform!;
        var fill = Ui.Node("Fill", fillArea, Place.Fill()).rectTransform!;
        fill.sceneObject.AddComponent<Image>(i => i.color = new Color(0.95f, 0.7f, 0.25f));
        return rt.sceneObject.AddComponent<Slider>(s => s.fillRect = fill);
    }
}
