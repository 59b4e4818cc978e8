using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;

namespace Tarnwick.Guide;

/// <summary>
/// The usage reporter and the notice it shows when the server asks for a newer app. The notice
/// covers the screen until the visitor closes it; reports go on either way.
/// </summary>
public static class UpdateNoticeScreen
{
    public const string Message = "A newer version of this guide is available. Please update the app to keep getting new content.";

    /// <summary>Adds the reporter under <paramref name="owner"/> and its notice on top of <paramref name="canvas"/>.</summary>
    public static Metrics Build(SceneObject owner, Transform canvas)
    {
        var notice = Ui.Node("UpdateNotice", canvas, Place.Fill());
        notice.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0.6f));
        var card = Ui.Node("Card", notice.transform, Place.Fill(80, 700, 80, 700));
        card.AddComponent<Image>(i => i.color = Color.white);
        var text = Ui.Node("Message", card.transform, Place.Fill(50, 180, 50, 40));
        text.AddComponent<Text>(t =>
        {
            t.text = Message;
            t.fontSize = 42;
            t.color = Color.FromBytes(38, 44, 40);
            t.alignment = TextAnchor.MiddleCenter;
        });
        var close = Ui.Node("CloseButton", card.transform, Place.BottomStrip(120, inset: 50).Moved(0, 40));
        var background = close.AddComponent<Image>(i => i.color = Color.FromBytes(46, 104, 78));
        var label = Ui.Node("Label", close.transform, Place.Fill());
        label.AddComponent<Text>(t =>
        {
            t.text = "OK";
            t.fontSize = 46;
            t.color = Color.white;
            t.alignment = TextAnchor.MiddleCenter;
        });
        var button = close.AddComponent<Button>(b => b.targetGraphic = background);
        button.onClick.AddPersistent(notice, n => n.SetActive(false), "Close");

        var metrics = owner.AddComponent<Metrics>(m => m.UpdateGO = notice);
        metrics.OnRequireUpdate.AddPersistent(metrics, m => m.TurnOnUpdateNoticeGO(), nameof(Metrics.TurnOnUpdateNoticeGO));
        return metrics;
    }
}
