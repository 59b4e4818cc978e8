using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// A card standing on its parent's foot keeps its height, less what would stick out above the
/// parent's top with <see cref="topMargin"/> to spare: on a short wide window the key's card
/// would otherwise lose its title off the top.
/// </summary>
public sealed class HeightWithinParent : Component
{
    public float height;
    public float topMargin = 24;

    protected override void LateUpdate()
    {
        if (rectTransform is not { } rt || rt.parent is not RectTransform parent) return;
        // the card's foot above the parent's, from its offsets on a bottom strip
        var foot = rt.anchoredPosition.Y - rt.sizeDelta.Y * rt.pivot.Y;
        var wanted = Math.Max(0, Math.Min(height, parent.rect.height - foot - topMargin));
        if (MathF.Abs(rt.sizeDelta.Y - wanted) < 0.5f) return;
        var keepFoot = foot;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, wanted);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, keepFoot + wanted * rt.pivot.Y);
    }
}
