using Tarnwick.Engine;

namespace Tarnwick.Guide.Trails;

/// <summary>
/// Gives a place in a scrolling column its height only while something was put in it, so an empty
/// place leaves no gap; at most a share of the view, so what follows it still shows in a short window.
/// </summary>
sealed class SizedWhenFilled : Component
{
    public LayoutElement? target;
    public float filledHeight;
    public float maxShareOfView = 0.45f;

    protected override void LateUpdate()
    {
        if (target is null || !target.IsAlive()) return;
        var view = target.transform.parent?.parent as RectTransform;
        var cap = view is { rect.height: > 0 } v ? v.rect.height * maxShareOfView : filledHeight;
        var height = target.transform.Children.Count > 0 ? MathF.Round(Math.Min(filledHeight, cap)) : 0;
        if (target.preferredHeight == height) return;
        target.preferredHeight = target.minHeight = height;
        // the column sizes its children again with the new height
        if (target.transform.parent is RectTransform column) LayoutRebuilder.MarkLayoutForRebuild(column);
    }
}
