using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// An image fetched by address and cached on the device, shown in the raw image on the same
/// object; can set the object's aspect-ratio fitter and tint other images from its corners.
/// </summary>
public class AF_RawImage : AFFieldComponent<AF_RawImage.ImageSettings, AF_RawImage.ImageContent>
{
    /// <summary>Raised whenever the component has settled on an image or on none.</summary>
    public UIRawImageFormatting AppliedImageContent = new();
    [NonSerialized] public bool ImageApplied;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    /// <summary>Images whose colour follows the average of the loaded image's corners.</summary>
    public Image?[] SetImageBGCol = [];
    RawImage? raw;
    string? requested;
    DateTime requestedUpdate;
    bool loading;

    [Serializable]
    public class ImageSettings : Setting
    {
        public ContentStorageType type = ContentStorageType.image;
        public string? origTextureName;
        public int origWidth;
        public int origHeight;
        public ContentStorageMethod Storage = ContentStorageMethod.StoreCache;
        public bool LimitUploadSize;
        public SizeLimit LimitSize = new();
        public bool SetAspectRatio;
        public string? BackEndDescription;
        public bool Nullable;
    }

    /// <summary>A 2D vector as the back end writes it.</summary>
    [Serializable]
    public class SizeLimit
    {
        public float x = 2048;
        public float y = 2048;

        [JsonIgnore] public Vector2 Value => new(x, y);
    }

    [Serializable]
    public class ImageContent : Content
    {
        public string?[]? URL;
        public DateTime LastUpdate = DateTime.MinValue;
    }

    public RawImage? rawImage => raw.IsAlive() ? raw : raw = GetComponent<RawImage>();

    /// <summary>Only <see cref="ImageSettings.Storage"/> is taken; the rest stays as authored.</summary>
    public override void RuntimeSetTemplateSettings(string? json)
    {
        if (TryReadPayload<ImageSettings>(json, out var s)) settings.Storage = s.Storage;
    }

    public override void RuntimeSetTemplateContent(string? json)
    {
        if (TryReadPayload<ImageContent>(json, out var c)) content = c;
        if (content.URL is not { Length: > 0 } urls) return;
        var index = APIWorkspace.LanguageIndx;
        var url = index >= 0 && index < urls.Length && !string.IsNullOrEmpty(urls[index]) ? urls[index] : urls[0];
        if (string.IsNullOrEmpty(url))
        {
            requested = null;
            Settle();
            return;
        }
        var address = APIWorkspace.URLPostFix(url.Trim());
        // The same picture again (a language switch that keeps it, an element filled twice) needs no new load.
        if ((ImageApplied || loading) && address == requested && content.LastUpdate == requestedUpdate) return;
        requested = address;
        requestedUpdate = content.LastUpdate;
        loading = true;
        // A slower answer for an address no longer wanted must not replace the newer picture.
        var coming = APIRuntimeManager.Instance.LoadImage(address, content.LastUpdate, settings.Storage, texture =>
        {
            if (address != requested) return;
            loading = false;
            ApplyImage(texture);
        });
        if (!coming && address == requested)
        {
            // an address that names no file: settled on no picture, so those waiting go on without it
            loading = false;
            Settle();
        }
    }

    public override void RaycastTarget(bool on)
    {
        if (rawImage is { } r) r.raycastTarget = on;
    }

    /// <summary>The download callback: shows the loaded image.</summary>
    public void ApplyImage(Texture2D? texture)
    {
        if (!this.IsAlive()) return;
        if (!sceneObject.activeInHierarchy) Log.Info("Might be spawning image on prefab");
        if (texture is null)
        {
            Log.Warning("image is null???");
            // not loaded (missing, offline without a copy): settled on no picture all the same
            Settle();
            return;
        }
        texture.wrapMode = wrapMode;
        var target = rawImage;
        if (target is not null) target.texture = texture;
        if (target is not null) AppliedImageContent.Invoke(target);
        if (settings.SetAspectRatio && GetComponent<AspectRatioFitter>() is { } fitter) fitter.aspectRatio = texture.width / (float)texture.height;
        if (SetImageBGCol.Length > 0)
        {
            var average = CornerAverage(texture);
            foreach (var image in SetImageBGCol)
            {
                if (image.IsAlive()) image.color = average;
            }
        }
        ImageApplied = true;
    }

    void Settle()
    {
        if (rawImage is { } r) AppliedImageContent.Invoke(r);
        ImageApplied = true;
    }

    /// <summary>The plain average of the four corner pixels, alpha included.</summary>
    public static Color CornerAverage(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var (w, h) = (texture.width - 1, texture.height - 1);
        Color a = texture.GetPixel(0, 0), b = texture.GetPixel(0, h), c = texture.GetPixel(w, 0), d = texture.GetPixel(w, h);
        return new Color((a.r + b.r + c.r + d.r) / 4f, (a.g + b.g + c.g + d.g) / 4f, (a.b + b.b + c.b + d.b) / 4f, (a.a + b.a + c.a + d.a) / 4f);
    }
}
