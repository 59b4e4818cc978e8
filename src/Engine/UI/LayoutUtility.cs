/*
 * Answers how small, how large and how stretchable a rect is along an axis, where 0 is x and any
 * other value is y. The width and height getters forward to the per-axis ones, which share one
 * component scan in Get. Nothing is cached, so each call reads the components as they are now.
 * Ignored is a separate scan for an active component that opts out of layout.
 */
namespace Tarnwick.Engine;

/// <summary>Reads the layout sizes of a rect from the elements on it: the highest priority that sets a value wins, ties take the largest.</summary>
public static class LayoutUtility
{
    enum Property { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, Property.Min, 0);

    /// <summary>
    /// Never below the minimum: min 50 with preferred 30 gives 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(Get(rect, axis, Property.Min, 0), Get(rect, axis, Property.Preferred, 0));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, Property.Flexible, 0);

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);
    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);
    public static float GetFlexibleWidth(RectTransform rect) => GetFlexibleSize(rect, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetFlexibleSize(rect, 1);

    /// <summary>
    /// The fallback comes back when no active element gives a value of zero or more.
    /// </summary>
    static float Get(RectTransform rect, int axis, Property p, float fallback)
    {
        var result = fallback;
        var best = int.MinValue;
        var comps = rect.sceneObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].isActiveAndEnabled) continue;
            var priority = e.layoutPriority;
            if (priority < best) continue;
            var v = p switch
            {
                Property.Min => axis == 0 ? e.minWidth : e.minHeight,
                Property.Preferred => axis == 0 ? e.preferredWidth : e.preferredHeight,
                _ => axis == 0 ? e.flexibleWidth : e.flexibleHeight,
            };
            // A negative value means unset. Skipping it before best is raised lets lower
            // priorities count: -1 at priority 2 and 40 at priority 1 give 40.
            if (v < 0) continue;
            if (priority > best)
            {
                result = v;
                best = priority;
            }
            else if (v > result) result = v;
        }
        return result;
    }

    /// <summary>
    /// A disabled or inactive ignorer has no effect.
    /// </summary>
    internal static bool Ignored(RectTransform rect)
    {
        var comps = rect.sceneObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { ignoreLayout: true } && comps[i].isActiveAndEnabled) return true;
        return false;
    }
}
