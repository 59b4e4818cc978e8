using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Hit tests and conversions between window pixels (origin top-left, y down) and rect-local units.</summary>
public static class RectTransformUtility
{
    /// <summary>True when the window point lies inside the rect as laid out. The camera argument is unused (overlay canvases).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? camera = null)
    {
        UISystem.EnsureLayout(rect);
        var local = rect.WindowToLocal(screenPoint);
        var r = rect.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>The window point in the rect's local units (relative to its pivot, y up).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        UISystem.EnsureLayout(rect);
        localPoint = rect.WindowToLocal(screenPoint);
        return true;
    }
}
