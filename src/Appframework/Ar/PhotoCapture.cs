using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Takes a photo of the screen, shows it, saves it to the gallery and offers to share it. An
/// augmented photo is the AR view with the app's UI hidden and the watermark shown in that one
/// frame; a physical photo is the screen as it is. Each kind keeps one texture whose pixels each
/// new photo replaces, so memory stays flat however many photos are taken; the pixel buffer itself
/// is read into again once nothing is still encoding it, so a photo allocates nothing either.
/// </summary>
public class PhotoCapture : Component
{
    public static PhotoCapture? instance;

    public bool KeepBetweenScenes;
    public Texture2D? physicalPhoto;
    public Texture2D? arPhoto;
    public SceneObject? uiShare;
    public SceneObject? uiWatermark;
    public bool TookSharedPhoto;
    public photoType currentPhotoType = photoType.none;
    public RawImage? uiPhoto;
    public AudioSource? SFX_Shutter;

    /// <summary>
    /// The photo controls themselves (and any overlay outside the app's main UI): hidden in the
    /// frame that is read, for either kind of photo, and shown again on "back".
    /// </summary>
    public SceneObject?[] uiHideForPhoto = [];

    bool capturing;
    PhotoShare? sharing;
    // pixel buffers handed to the gallery, until its save ends, and to a share (kept by it)
    readonly Dictionary<byte[], PhotoSave> saving = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<byte[]> shared = new(ReferenceEqualityComparer.Instance);

    static PhotoCapture() => Runtime.RegisterReset(() => instance = null);

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        instance = this;
        if (KeepBetweenScenes) SceneObject.DontDestroyOnLoad(sceneObject);
    }

    protected override void Start()
    {
        Prepare(uiWatermark);
        Prepare(uiShare);
    }

    /// <summary>
    /// Lays out the texts of a panel a photo shows, once, hidden, so their glyphs are made now and
    /// not in the frames of a photo (a large size costs a few tens of milliseconds the first time).
    /// </summary>
    static void Prepare(SceneObject? panel)
    {
        if (!panel.IsAlive()) return;
        foreach (var text in panel.GetComponentsInChildren<Text>(includeInactive: true)) _ = text.resizedFontSize;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Whether a share is still waiting for the visitor's choice.</summary>
    public bool Sharing => sharing is { IsDone: false };

    public void btn_TakeAugmentedPhoto() => StartRoutine(CaptureScreen());

    public void btn_TakeScreenShot() => StartRoutine(CaptureScreenshot());

    /// <summary>The augmented photo: the frame is drawn without the app's UI and with the watermark, then read.</summary>
    public IEnumerator CaptureScreen()
    {
        if (capturing) yield break;
        capturing = true;
        Shutter();
        TookSharedPhoto = true;
        currentPhotoType = photoType.augmented;
        AppManagerBase.Instance?.UIMasterOff();
        HideControls(true);
        uiWatermark?.SetActive(true);
        yield return WaitForEndOfFrame.Instance;
        arPhoto = Keep(arPhoto, "arPhoto");
        uiWatermark?.SetActive(false);
        Log.Info("Ar photo caputred into public Tex2D arPhoto");
        Show(arPhoto);
        SaveImgToGallery(arPhoto);
        yield return WaitForEndOfFrame.Instance;
        uiShare?.SetActive(true);
        capturing = false;
    }

    /// <summary>The physical photo: the screen is read before the app's UI is hidden.</summary>
    public IEnumerator CaptureScreenshot()
    {
        if (capturing) yield break;
        capturing = true;
        Shutter();
        TookSharedPhoto = true;
        Log.Info("CAPTURE SCREENSHOT");
        currentPhotoType = photoType.physical;
        uiWatermark?.SetActive(false);
        HideControls(true);
        yield return WaitForEndOfFrame.Instance;
        physicalPhoto = Keep(physicalPhoto, "physicalPhoto");
        uiWatermark?.SetActive(false);
        AppManagerBase.Instance?.UIMasterOff();
        Log.Info("Camera bg caputred into public Tex2D physicalPhoto");
        Show(physicalPhoto);
        SaveImgToGallery(physicalPhoto);
        uiShare?.SetActive(true);
        capturing = false;
    }

    public void btnShare_Click()
    {
        // one share at a time; the tap after it does nothing until a new photo is taken
        if (Sharing) return;
        var photo = currentPhotoType switch
        {
            photoType.physical => physicalPhoto,
            photoType.augmented => arPhoto,
            _ => null,
        };
        if (photo is not null) ShareViaShareSheet(photo);
        currentPhotoType = photoType.none;
    }

    public void btnBack_Click()
    {
        uiShare?.SetActive(false);
        uiWatermark?.SetActive(false);
        currentPhotoType = photoType.none;
        if (uiPhoto.IsAlive())
        {
            uiPhoto.texture = null;
            uiPhoto.sceneObject.SetActive(false);
        }
        AppManagerBase.Instance?.UIMasterOn();
        HideControls(false);
        TookSharedPhoto = false;
    }

    public void ShareViaShareSheet(Texture2D img)
    {
        if (Sharing) return;
        if (AppPlatform.Current.Feature<IPhotoShareSheet>() is not { } sheet)
        {
            Log.Warning("Share skipped: this device has no share service.");
            return;
        }
        if (ReferenceEquals(img, arPhoto) || ReferenceEquals(img, physicalPhoto)) shared.Add(img.Pixels);
        sharing = sheet.Share(img, "Image.png");
        StartRoutine(Report(sharing));
    }

    static IEnumerator Report(PhotoShare share)
    {
        while (!share.IsDone) yield return null;
        Log.Info("Share result: " + share.Result + ", selected app: " + share.Target);
    }

    public void SaveImgToGallery(Texture2D img)
    {
        if (AppPlatform.Current.Feature<IPhotoGallery>() is not { } gallery)
        {
            Log.Warning("Photo not saved: this device has no gallery service.");
            return;
        }
        var product = APIWorkspace.ProductName;
        var save = gallery.SaveImageToGallery(img, product, product.Replace(" ", "", StringComparison.Ordinal) + ".jpg");
        if (ReferenceEquals(img, arPhoto) || ReferenceEquals(img, physicalPhoto)) saving[img.Pixels] = save;
        StartRoutine(Report(save));
    }

    static IEnumerator Report(PhotoSave save)
    {
        while (!save.IsDone) yield return null;
        Log.Info("Media save result: " + (save.Success ? "True" : "False") + " " + save.SavedPath);
    }

    void HideControls(bool hide)
    {
        foreach (var o in uiHideForPhoto)
            if (o.IsAlive()) o.SetActive(!hide);
    }

    void Shutter()
    {
        if (SFX_Shutter.IsAlive()) SFX_Shutter.Play();
    }

    void Show(Texture2D photo)
    {
        if (!uiPhoto.IsAlive()) return;
        uiPhoto.texture = photo;
        uiPhoto.sceneObject.SetActive(true);
    }

    /// <summary>The screen read into the kept texture: the old pixels go, the texture (and its GPU copy) is reused.</summary>
    Texture2D Keep(Texture2D? kept, string name)
    {
        var shot = AppPlatform.Current.CaptureScreen(kept is null ? null : Reusable(kept.Pixels))
            ?? new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        if (kept is null)
        {
            shot.name = name;
            return shot;
        }
        if (!ReferenceEquals(kept.Pixels, shot.Pixels))
        {
            // the old buffer is the gallery's and the share's alone now, and goes with them
            shared.Remove(kept.Pixels);
            saving.Remove(kept.Pixels);
        }
        kept.Resize(shot.width, shot.height, shot.Pixels);
        return kept;
    }

    /// <summary>The buffer, when no save is still reading it and no share holds it; else null (a new one is read into).</summary>
    byte[]? Reusable(byte[] pixels)
    {
        if (shared.Contains(pixels)) return null;
        if (saving.TryGetValue(pixels, out var save))
        {
            if (!save.IsDone) return null;
            saving.Remove(pixels);
        }
        return pixels;
    }
}
