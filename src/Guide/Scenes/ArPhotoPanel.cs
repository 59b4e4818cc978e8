using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide;

/// <summary>
/// The photo opportunity over the AR view: a button for an augmented photo (watermarked, no UI)
/// and one for a plain photo; after either, the photo on show with "Share" and "Back".
/// </summary>
public static class ArPhotoPanel
{
    public const string Watermark = "Tarnwick Guide";

    /// <param name="alsoHide">Overlays outside the app's UI that must stay out of photos (the AR status bar).</param>
    public static PhotoCapture Build(params SceneObject?[] alsoHide)
    {
        var canvas = SceneObject.CreateUI("PhotoCanvas");
        canvas.AddComponent<Canvas>(c => c.sortingOrder = 100);

        var buttons = Ui.Node("PhotoButtons", canvas.transform, Place.BottomStrip(200, 40));
        Ui.Row(buttons, 40, new RectOffset(60, 60, 20, 20));
        var ar = Ui.Button(buttons.transform, "PhotoAR", null, label: "Photo with the model");
        var plain = Ui.Button(buttons.transform, "PhotoPlain", null, Ui.ButtonKind.Secondary, "Plain photo");

        var watermark = Ui.Node("PhotoWatermark", canvas.transform, Place.BottomStrip(140, 30));
        // a shade under the mark, so it reads over a bright sky as over a dark wall
        Ui.Panel(watermark, new Color(0, 0, 0, 0.6f));
        var mark = Ui.Label(watermark.transform, "WatermarkText", "Heading", Watermark, TextAnchor.MiddleRight);
        mark.color = new Color(1f, 1f, 1f, 0.85f);
        mark.fontSize = 64;
        mark.Placed(Place.Fill(right: 40));
        watermark.SetActive(false);

        var photo = Ui.Node("PhotoShown", canvas.transform, Place.Fill(90, 320, 90, 260));
        var frame = photo.AddComponent<RawImage>(r => r.preserveAspect = true);
        photo.SetActive(false);

        var share = Ui.Node("PhotoSharePanel", canvas.transform, Place.BottomStrip(200, 40));
        Ui.Row(share, 40, new RectOffset(60, 60, 20, 20));
        var shareButton = Ui.Button(share.transform, "PhotoShare", null, label: "Share");
        var back = Ui.Button(share.transform, "PhotoBack", null, Ui.ButtonKind.Secondary, "Back");
        share.SetActive(false);

        var capture = canvas.AddComponent<PhotoCapture>(p =>
        {
            p.uiWatermark = watermark;
            p.uiShare = share;
            p.uiPhoto = frame;
            p.uiHideForPhoto = [buttons, .. alsoHide];
        });
        ar.onClick.AddListener(capture.btn_TakeAugmentedPhoto);
        plain.onClick.AddListener(capture.btn_TakeScreenShot);
        shareButton.onClick.AddListener(capture.btnShare_Click);
        back.onClick.AddListener(capture.btnBack_Click);
        return capture;
    }
}
