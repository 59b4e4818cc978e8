/*
 * Bundles the five layout properties of a rect into one value, so a whole placement can be read,
 * kept and assigned in one step.
 */
namespace Tarnwick.Engine;

public partial class RectTransform
{
    /// <summary>Anchors, pivot, position and size as one value.</summary>
    public Place place
    {
        get => new(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        set
        {
            anchorMin = value.AnchorMin;
            anchorMax = value.AnchorMax;
            pivot = value.Pivot;
            sizeDelta = value.Size;
            anchoredPosition = value.Position;
        }
    }
}
