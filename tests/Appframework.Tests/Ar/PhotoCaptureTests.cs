/*
 * Checks PhotoCapture's two kinds of photo, its one-share-per-photo rule and its reuse of pixel
 * buffers. The constructor builds the scene and replaces the platform's screen reader with one
 * that notes which UI was visible at the moment of each read, so the order of hiding and reading
 * can be asserted. Run drives a capture routine to its end on the host. The gallery and
 * share-sheet doubles can keep a save or share open, which lets a test decide how long a buffer
 * stays in use.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class PhotoCaptureTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before any scene
    /// object is made.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly RecordingGallery gallery = new();
    readonly HeldShareSheet shares = new();
    readonly CanvasGroup masterUi;
    readonly SceneObject watermark, sharePanel, buttons;
    readonly RawImage shown;
    readonly PhotoCapture capture;
    /// <summary>
    /// The ui flag is true when either the master UI or the photo buttons show; the two lists below
    /// record them apart, because the physical photo is read with the first shown and the second
    /// hidden.
    /// </summary>
    readonly List<(bool watermark, bool ui)> seen = [];
    readonly List<bool> readMasterShown = [], buttonsAtRead = [];
    /// <summary>
    /// Read before any test changes the static name, so that Dispose can put it back.
    /// </summary>
    readonly string productBefore = APIWorkspace.ProductName;
    int reads;

    public PhotoCaptureTests()
    {
        masterUi = SceneObject.CreateUI("MainUI").AddComponent<CanvasGroup>();
        new SceneObject("App").AddComponent<AppManagerBase>(m => m.MainUIMasterCG = masterUi);
        watermark = SceneObject.CreateUI("Watermark");
        sharePanel = SceneObject.CreateUI("SharePanel");
        sharePanel.SetActive(false);
        shown = SceneObject.CreateUI("Photo").AddComponent<RawImage>();
        buttons = SceneObject.CreateUI("PhotoButtons");
        AppPlatform.Current.SetFeature<IPhotoGallery>(gallery);
        AppPlatform.Current.SetFeature<IPhotoShareSheet>(shares);
        // what the frame holds when it is read: the watermark and the app's UI, as drawn
        AppPlatform.Current.CaptureScreen = reuse =>
        {
            seen.Add((watermark.activeSelf, UIGroupFades.IsShown(masterUi) || buttons.activeSelf));
            readMasterShown.Add(UIGroupFades.IsShown(masterUi));
            buttonsAtRead.Add(buttons.activeSelf);
            reads++;
            // A buffer is taken over only when it has exactly 64 × 48 × 4 = 12,288 bytes; with any
            // other length, or none, the texture is given null and does not share the caller's
            // array.
            return new Texture2D(64, 48, reuse?.Length == 64 * 48 * 4 ? reuse : null);
        };
        capture = new SceneObject("Photos").AddComponent<PhotoCapture>(p =>
        {
            p.uiWatermark = watermark;
            p.uiShare = sharePanel;
            p.uiPhoto = shown;
            p.uiHideForPhoto = [buttons];
        });
        // Starts switched off, so a watermark seen in a read was switched on by the capture
        // itself.
        watermark.SetActive(false);
        host.Step();
    }

    public void Dispose()
    {
        APIWorkspace.ProductName = productBefore;
        host.Dispose();
    }

    /// <summary>
    /// Fails after 5 s if the routine has not ended, instead of waiting forever.
    /// </summary>
    void Run(System.Collections.IEnumerator routine)
    {
        var r = capture.StartRoutine(routine);
        Assert.True(host.RunUntil(() => r.IsDone, 5));
        host.Step();
    }

    [Fact]
    public void The_augmented_photo_carries_the_watermark_and_no_UI_and_the_photo_on_show_has_none()
    {
        Run(capture.CaptureScreen());
        // Exactly one read, with the watermark on and both kinds of UI off; the watermark must be
        // off again once the routine has ended.
        Assert.Equal([(true, false)], seen);
        Assert.False(watermark.activeSelf);
        Assert.True(sharePanel.activeSelf);
        Assert.Same(capture.arPhoto, shown.texture);
        Assert.Equal(photoType.augmented, capture.currentPhotoType);
        // The spelling is part of the logged text being matched, so it cannot be changed here
        // alone.
        Assert.True(host.Logs.Contains("Ar photo caputred into public Tex2D arPhoto"));
        Assert.True(host.Logs.Contains("Media save result: True /pictures/" + APIWorkspace.ProductName + "/" + gallery.Saved[0].file));

        // Going back must undo what the capture changed: master UI and buttons return, the panel
        // and photo are hidden, and the texture is let go.
        capture.btnBack_Click();
        Assert.True(UIGroupFades.IsShown(masterUi));
        Assert.False(sharePanel.activeSelf || shown.sceneObject.activeSelf);
        Assert.Null(shown.texture);
        Assert.True(buttons.activeSelf);
        Assert.False(capture.TookSharedPhoto);
    }

    [Fact]
    public void The_physical_photo_is_read_before_the_UI_is_hidden_and_without_the_watermark()
    {
        // Switched on beforehand, so the read without it shows that this capture turns it off.
        watermark.SetActive(true);
        Run(capture.CaptureScreenshot());
        Assert.False(Assert.Single(seen).watermark);
        Assert.True(readMasterShown[0], "the physical photo is read before the app's UI is hidden");
        Assert.False(buttonsAtRead[0], "the photo buttons are never in the photo");
        Assert.False(UIGroupFades.IsShown(masterUi));
        Assert.Same(capture.physicalPhoto, shown.texture);
        Assert.True(host.Logs.Contains("CAPTURE SCREENSHOT"));
        Assert.True(host.Logs.Contains("Camera bg caputred into public Tex2D physicalPhoto"));
    }

    [Fact]
    public void A_product_name_with_spaces_names_the_album_with_and_the_file_without()
    {
        APIWorkspace.ProductName = "Tarnwick Heritage Guide";
        Run(capture.CaptureScreen());
        var (album, file, _) = Assert.Single(gallery.Saved);
        Assert.Equal("Tarnwick Heritage Guide", album);
        Assert.Equal("TarnwickHeritageGuide.jpg", file);
    }

    /// <summary>
    /// Three requests reach the sheet once, whether made by the button or directly. The finished
    /// answer does not allow another share; only a new photo does, and here it is one of the other
    /// kind.
    /// </summary>
    [Fact]
    public void A_second_share_while_one_runs_or_after_it_does_nothing_until_a_new_photo()
    {
        Run(capture.CaptureScreenshot());
        capture.btnShare_Click();
        capture.btnShare_Click();
        capture.ShareViaShareSheet(capture.physicalPhoto!);
        Assert.Single(shares.Asked);
        Assert.Equal("Image.png", shares.Asked[0]);
        shares.Pending!.Finish("Completed", "viewer");
        host.Step(2);
        Assert.True(host.Logs.Contains("Share result: Completed, selected app: viewer"));
        capture.btnShare_Click();
        Assert.Single(shares.Asked);

        Run(capture.CaptureScreen());
        capture.btnShare_Click();
        Assert.Equal(2, shares.Asked.Count);
    }

    [Fact]
    public void Many_photos_reuse_one_texture_and_one_buffer_per_kind()
    {
        Run(capture.CaptureScreen());
        var first = capture.arPhoto!;
        var pixels = first.Pixels;
        // The gallery ends each save before returning it, so the buffer is free again by the next
        // read; 1 + 20 photos give the 21 saves.
        for (var i = 0; i < 20; i++) Run(capture.CaptureScreen());
        Assert.Same(first, capture.arPhoto);
        Assert.Same(pixels, first.Pixels);
        Assert.Equal(21, gallery.Saved.Count);
    }

    /// <summary>
    /// A buffer belongs to whoever is still using it. Photo 1 fills a first buffer that its save
    /// holds, photo 2 must therefore take a second, photo 3 reuses that second one once the saves
    /// end, and photo 4 needs a third because the second was shared.
    /// </summary>
    [Fact]
    public void A_buffer_still_being_saved_or_shared_is_never_read_into()
    {
        gallery.HoldSaves = true;
        Run(capture.CaptureScreen());
        var slow = gallery.Saved[0].pixels;
        Run(capture.CaptureScreen());
        Assert.NotSame(slow, capture.arPhoto!.Pixels);

        // the save ends: that buffer is no longer the photo's, the current one is read into again
        foreach (var s in gallery.Held) s.Finish(true, "/pictures/x.jpg");
        gallery.HoldSaves = false;
        // This buffer was held by its own save too, so it can be read into again only because both
        // held saves have been finished.
        var current = capture.arPhoto.Pixels;
        Run(capture.CaptureScreen());
        Assert.Same(current, capture.arPhoto.Pixels);

        // a shared photo's pixels stay the share's, even after its answer
        capture.btnShare_Click();
        shares.Pending!.Finish("Completed", "viewer");
        Run(capture.CaptureScreen());
        Assert.NotSame(current, capture.arPhoto.Pixels);
        Assert.Equal(4, reads);
    }

    [Fact]
    public void A_second_photo_capture_component_removes_itself()
    {
        // The first component keeps the static instance; the later one destroys its whole scene
        // object, which the test checks after a step.
        var second = new SceneObject("Photos2").AddComponent<PhotoCapture>();
        host.Step();
        Assert.True(second.sceneObject.IsDestroyed);
        Assert.Same(capture, PhotoCapture.instance);
    }

    sealed class RecordingGallery : IPhotoGallery
    {
        public List<(string album, string file, byte[] pixels)> Saved { get; } = [];

        public bool HoldSaves { get; set; }
        public List<PhotoSave> Held { get; } = [];

        public PhotoSave SaveImageToGallery(Texture2D image, string album, string fileName)
        {
            // Keeps the array itself without copying it, because the tests compare buffers by
            // identity.
            Saved.Add((album, fileName, image.Pixels));
            var save = new PhotoSave();
            // Unless saves are held, the result is already finished when the caller receives it,
            // so the caller must cope with an answer that comes before it starts to wait.
            if (HoldSaves) Held.Add(save);
            else save.Finish(true, "/pictures/" + album + "/" + fileName);
            return save;
        }
    }

    /// <summary>Holds each share open until the test answers it.</summary>
    sealed class HeldShareSheet : IPhotoShareSheet
    {
        public List<string> Asked { get; } = [];
        public PhotoShare? Pending { get; private set; }

        public PhotoShare Share(Texture2D image, string fileName)
        {
            Asked.Add(fileName);
            // Pending refers to the latest share only, so a test must answer one before it causes
            // the next.
            return Pending = new PhotoShare();
        }
    }
}
