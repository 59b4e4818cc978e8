using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A point on an image map: a position as fractions of the picture from its top-left corner and a
/// link. Its marker opens the linked record and keeps its size while the picture is zoomed.
/// </summary>
public class AF_ImageMapPOI : AFFieldComponent<AF_ImageMapPOI.ComponentSettings, AF_ImageMapPOI.ComponentContent>
{
    [Serializable]
    public class ComponentSettings : Setting
    {
        public string? BackEndDescription;
        public bool Nullable;
    }

    [Serializable]
    public class ComponentContent : Content
    {
        public int POI_ID;
        public string? Name;
        public bool Hidden;
        public AF_PixelPoint? PixelCoord;
        public RecordLink?[]? Link;
    }

    /// <summary>Position on the picture, relative to its centre.</summary>
    [NonSerialized] public Vector2 ConvertedPixelCoord;
    /// <summary>The marker's object: the element the point sits in.</summary>
    public RectTransform? markerRect;
    public Button_ShowTemplateRecord? showRecordButton;
    public RawImage? markerImage;
    ImageMapZoomView? zoomView;

    public RectTransform? Rect => markerRect.IsAlive() ? markerRect : markerRect = GetComponentInParent<AF_PrefabElement>()?.rectTransform ?? rectTransform;

    /// <summary>The link in the current language, the first when there are fewer entries; a missing list counts as empty.</summary>
    public RecordItem? GetLink() => RecordLink.InLanguage(content.Link, APIWorkspace.LanguageIndx);

    public void SetUpMarkerTextureAndButton()
    {
        if (GetLink() is not { } link) return;
        var name = link.Template_Name?.Trim();
        var template = APIRuntimeManager.GetTemplateByType(name, link.id);
        if (template is null) return;
        Log.Info("GOT PREFAB " + template.name + " type:" + template.TemplateType());
        var button = showRecordButton.IsAlive() ? showRecordButton : GetComponentInParent<AF_PrefabElement>()?.GetComponentInChildren<Button_ShowTemplateRecord>(includeInactive: true);
        if (button.IsAlive())
        {
            button.ShortTemplateName = name;
            button.RecordID = link.id;
            button.ShowTempTypeRecId.RemoveAllListeners();
            button.ShowTempTypeRecId.AddListener((type, id) =>
                (AppPlatform.Current.RecordLauncher ?? AppManagerBase.Instance as ITemplateRecordLauncher)?.ShowTemplateRecordByTypeRecordID(type, id));
        }
        if (template.GetComponent<TemplateTypeMarker>()?.TypeMarkerImage is { } icon)
        {
            var image = markerImage.IsAlive() ? markerImage : GetComponentInParent<AF_PrefabElement>()?.GetComponentInChildren<RawImage>(includeInactive: true);
            if (image.IsAlive()) image.texture = icon;
        }
    }

    /// <summary>Keeps the marker's size on screen at <paramref name="zoom"/>, its foot on the point; zoom 0 or below is ignored.</summary>
    public void OnZoomLevelUpdate(float zoom)
    {
        if (zoom <= 0 || float.IsNaN(zoom) || Rect is not { } rect) return;
        var scale = 1 / zoom;
        rect.localScale = new Vector3(scale, scale, 1);
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, rect.rect.height / 2 * scale + ConvertedPixelCoord.Y);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        zoomView = GetComponentInParent<ImageMapZoomView>();
        zoomView?.onZoomChanged.AddListener(OnZoomLevelUpdate);
    }

    protected override void OnDisable()
    {
        zoomView?.onZoomChanged.RemoveListener(OnZoomLevelUpdate);
        zoomView = null;
        base.OnDisable();
    }
}
