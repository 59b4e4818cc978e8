using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

/// <summary>Forces layout now, for code that reads sizes right after changing a tree.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (UISystem.TopCanvas(rect) is not { } c) return;
        c.dirty = true;
        if (c.isActiveAndEnabled) UISystem.Layout(c);
    }

    public static void MarkLayoutForRebuild(RectTransform rect) => rect?.MarkLayoutDirty();
}
