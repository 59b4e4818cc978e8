using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Keeps the map UI told whether the pointer is over the card, so drags over it do not reach the markers.</summary>
public class PopUpDragAllow : Component
{
    public Image? BlockingImage;
    public RectTransform? RT;

    protected override void Start()
    {
        if (!BlockingImage.IsAlive()) return;
        BlockingImage.raycastTarget = false;
        RT = BlockingImage.rectTransform;
    }

    protected override void Update()
    {
        if (MapUIManager.instance is not { } ui || !RT.IsAlive()) return;
        ui.OverPopUp = RectTransformUtility.RectangleContainsScreenPoint(RT!, Input.pointerPosition);
    }

    protected override void OnDestroy()
    {
        if (MapUIManager.instance is { } ui) ui.OverPopUp = false;
    }
}
