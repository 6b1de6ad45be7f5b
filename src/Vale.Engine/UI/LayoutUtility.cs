/*
 * Resolves one layout value from the components on an object. The width and height getters pass a
 * selector to GetLayoutProperty, which does the choosing.
 */
namespace Vale.Engine.UI;

/// <summary>Reads the layout sizes an object reports: the highest-priority element that reports a value wins.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0);
    /// <summary>
    /// Preferred size is never below the minimum: a minimum of 50 with a preferred size of 30 gives
    /// 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, e => e.MinWidth, 0), GetLayoutProperty(rect, e => e.PreferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0);
    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, e => e.MinHeight, 0), GetLayoutProperty(rect, e => e.PreferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        // A null rect gives 0, whatever defaultValue is.
        if (rect == null) return 0;
        float min = defaultValue;
        int maxPriority = int.MinValue;
        foreach (var c in rect.SceneObject.ComponentList)
        {
            if (c is not ILayoutElement e || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            if (priority < maxPriority) continue;
            float v = property(e);
            // A negative value means the element has no opinion. It is skipped before maxPriority
            // rises, so a lower priority can still answer: -1 at priority 1 and 20 at priority 0
            // gives 20.
            if (v < 0) continue;
            // A higher priority replaces the result even with a smaller value; between equal
            // priorities the larger value wins.
            if (priority > maxPriority) { min = v; maxPriority = priority; }
            else if (v > min) min = v;
        }
        return min;
    }
}
