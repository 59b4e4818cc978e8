/*
 * Shows a picture with linked points on it, sized to the main canvas. Init runs on the template,
 * fills a copy as the view and records the shown index and record count in static fields, which
 * the previous and next buttons use. Once the picture is applied, LayoutRawImage sizes mapRoot,
 * and only then does SetupMarkers turn the points' relative positions into offsets on it. Moving
 * to another map goes through the app manager, and the view destroys itself after it has gone out.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// An image map: a picture (a drawn site plan) with points at relative positions, each opening its
/// linked record, and buttons to the template's previous and next image map.
/// </summary>
public class AF_UITemplate_ImageMap : AF_ContentTemplate
{
    public const string MainCanvasTag = "AppMainCanvas";
    public const string PoiType = TypePrefix + nameof(AF_ImageMapPOI);

    [Serializable]
    public class TemplateSettings : Settings
    {
        public string? AppDisplayTitle;
    }

    public TemplateSettings imageMapSettings = new();
    public AF_RawImage? backgroundImage;
    public RectTransform? mapRoot;
    public Text? title;
    public SceneObject? Btn_Next, Btn_Prev;
    /// <summary>
    /// Share of the main canvas height that the map takes up.
    /// </summary>
    public float imageMapScaler = 0.8f;

    /// <summary>Local index of the image map on screen; -1 when none is.</summary>
    public static int CurrentLocalID { get; set; } = -1;
    /// <summary>
    /// Number of records the template had at the last Init; the upper limit for SetButtons and
    /// Switch.
    /// </summary>
    public static int recordslength { get; set; }

    static AF_UITemplate_ImageMap() => Runtime.RegisterReset(() =>
    {
        CurrentLocalID = -1;
        recordslength = 0;
    });

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Image Maps";

    public override void RuntimeSetSettings(string? json)
    {
        base.RuntimeSetSettings(json);
        // A payload that gives no settings yields defaults, so imageMapSettings is not left null.
        imageMapSettings = TemplatePayload.Read<TemplateSettings>(json) ?? new TemplateSettings();
    }

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var view = FilledCopy(this, record, null);
        if (view is null) return null;
        if (view.backgroundImage.IsAlive())
        {
            // The picture may already be applied when the copy is ready; otherwise the layout
            // waits for the event.
            if (view.backgroundImage.ImageApplied) view.LayoutRawImage(view.backgroundImage.rawImage);
            else view.backgroundImage.AppliedImageContent.AddListener(view.LayoutRawImage);
        }
        // Both static values must be set before SetButtons, which reads them.
        CurrentLocalID = FindLocalIndxFromRecordID(record!.ID);
        recordslength = GetRecords()?.Length ?? 0;
        view.SetButtons();
        if (view.title.IsAlive()) view.title.text = record.EntryName ?? "";
        view.StartRoutine(view.FadeOrAnimIn(0.4f));
        return view;
    }

    public void SetButtons()
    {
        var id = CurrentLocalID;
        // With 3 records, index 2 hides Next (2 + 1 is not below 3) and index 0 hides Prev; -1
        // hides both.
        if (Btn_Next.IsAlive()) Btn_Next.SetActive(id != -1 && id + 1 < recordslength);
        if (Btn_Prev.IsAlive()) Btn_Prev.SetActive(id != -1 && id > 0);
    }

    public void LaunchPreviousRecord() => Switch(CurrentLocalID - 1);

    public void LaunchNextRecord() => Switch(CurrentLocalID + 1);

    void Switch(int localIndex)
    {
        // The -1 test is needed on its own: with no map on screen, Next would ask for index 0,
        // which passes the range test.
        if (CurrentLocalID == -1 || localIndex < 0 || localIndex >= recordslength) return;
        AppManagerBase.Instance?.SwitchTemplateLocalId(TemplateType(), localIndex);
    }

    /// <summary>
    /// Sizes the map to the picture's shape at a share of the main canvas height, then places the
    /// points. A picture that did not load (no size) leaves the map as it is.
    /// </summary>
    public void LayoutRawImage(RawImage? RI)
    {
        if (!RI.IsAlive() || !mapRoot.IsAlive()) return;
        RI.SetNativeSize();
        var (w, h) = RI.texture is { } t ? (t.width, t.height) : (0, 0);
        if (w <= 0 || h <= 0)
        {
            Log.Warning("Image map " + EntryName + ": its picture has no size; the points are not placed");
            return;
        }
        var canvas = FindMainCanvas();
        if (canvas is null)
        {
            Log.Error("Unable to find main canvas in scene by searching for Tag 'AppMainCanvas'");
            return;
        }
        var H = canvas.rect.height;
        // The cast keeps the division from being a whole-number one. A 3000 × 2000 picture on a
        // canvas 1000 high at 0.8 gives 1.5 × 800 = 1200 by 800.
        mapRoot.sizeDelta = new Vector2(w / (float)h * H * imageMapScaler, H * imageMapScaler);
        var rt = RI.rectTransform!;
        rt.SetParent(mapRoot, worldPositionStays: false);
        // The picture fills mapRoot exactly, so a fraction of the map's size is the same fraction
        // of the picture.
        rt.SetFill();
        RI.color = Color.white;
        // Comes last because SetupMarkers reads the size just given to mapRoot.
        if (CurrentRecord is not null) SetupMarkers(CurrentRecord);
    }

    static RectTransform? FindMainCanvas()
    {
        foreach (var canvas in SceneObject.FindObjectsOfType<Canvas>())
        {
            if (canvas.sceneObject.tag == MainCanvasTag) return canvas.rectTransform;
        }
        return null;
    }

    public void SetupMarkers(Template record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!mapRoot.IsAlive()) return;
        var used = new List<AF_PrefabElement>();
        var size = mapRoot.sizeDelta;
        foreach (var elementRecord in record.UsedElements ?? [])
        {
            if (elementRecord is null) continue;
            var element = InstantiatePrefabElement(mapRoot, elementRecord);
            if (element is null) continue;
            element.Init(elementRecord);
            used.Add(element);
            foreach (var point in element.GetComponentsInChildren<AF_ImageMapPOI>(includeInactive: true))
            {
                // Points that report another component type are left unplaced.
                if (point.ComponentType() != PoiType) continue;
                point.SetUpMarkerTextureAndButton();
                var at = point.content.PixelCoord;
                // PixelCoord holds fractions counted from the top left, while the result counts
                // from the centre with Y upwards. On a 1200 × 800 map, (0.25, 0.25) becomes (-300,
                // 200); a missing coordinate lands in the centre.
                point.ConvertedPixelCoord = new Vector2((float)(size.X * (at?.X ?? 0.5) - size.X / 2), (float)(size.Y / 2 - size.Y * (at?.Y ?? 0.5)));
                var rt = element.rectTransform!;
                // Both anchors at the parent's centre make anchoredPosition count from there, as
                // ConvertedPixelCoord does.
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
                // Raised by half its height, so an element with a centred pivot stands with its
                // bottom edge on the point: 60 high, a Y of 200 becomes 230.
                rt.anchoredPosition = new Vector2(point.ConvertedPixelCoord.X, point.ConvertedPixelCoord.Y + rt.rect.height / 2);
            }
        }
        // Holds just the elements that were really created; null records and failed ones are left
        // out.
        UsedElements = [.. used];
    }

    /// <summary>Maps a number from one range to another; an empty source range gives the start of the new one.</summary>
    public static float ConvertNumber(float oldMax, float oldMin, float newMax, float newMin, float number) =>
        oldMax == oldMin ? newMin : (newMax - newMin) * (number - oldMin) / (oldMax - oldMin) + newMin;

    public override void AfterOut() => Destroy();
}
