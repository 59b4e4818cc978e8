using Tarnwick.Engine;

namespace Tarnwick.Guide.Trails;

/// <summary>Gives a place in a column its height only while something was put in it, so an empty place leaves no gap.</summary>
sealed class SizedWhenFilled : Component
{
    public LayoutElement? target;
    public float filledHeight;

    protected override void LateUpdate()
    {
        if (target is null || !target.IsAlive()) return;
        var height = target.transform.Children.Count > 0 ? filledHeight : 0;
        if (target.preferredHeight == height) return;
        target.preferredHeight = target.minHeight = height;
        // the column sizes its children again with the new height
        if (target.transform.parent is RectTransform column) LayoutRebuilder.MarkLayoutForRebuild(column);
    }
}
