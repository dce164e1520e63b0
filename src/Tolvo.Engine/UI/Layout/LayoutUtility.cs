/*
 * Answers size queries by scanning the components of one object through Get, which picks a single
 * value by priority. The public methods only choose the property and the axis, and the preferred
 * sizes are also raised to the minimum. Nothing is cached, so results reflect what the elements
 * report at the time of the call.
 */
namespace Tolvo.Engine.UI;

/// <summary>Reads the layout sizes of a rectangle from the enabled layout elements on its object.</summary>
public static class LayoutUtility
{
    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    /// <summary>
    /// Axis 0 is horizontal; any other value is read as vertical.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0);

    /// <summary>
    /// Minimum and preferred may come from different elements, so the larger is taken: a minimum of
    /// 50 with a preferred width of 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(Get(rect, Property.MinWidth, 0), Get(rect, Property.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(Get(rect, Property.MinHeight, 0), Get(rect, Property.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0);

    /// <summary>
    /// A component that is not a Behaviour has no enabled state and counts as long as it is not
    /// destroyed.
    /// </summary>
    internal static bool IsEnabled(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>
    /// The highest priority wins, and equal priorities yield the largest value. With 40 and 60 at
    /// priority 0 and -1 at priority 1, the result is 60.
    /// </summary>
    private static float Get(RectTransform rect, Property property, float fallback)
    {
        if (!EngineObject.IsAlive(rect))
        {
            return fallback;
        }

        var value = fallback;
        var best = int.MinValue;
        var components = rect.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !IsEnabled(components[i]))
            {
                continue;
            }

            var priority = e.LayoutPriority;
            if (priority < best)
            {
                continue;
            }

            var v = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // A negative value means the element has no say on this property. It is skipped before
            // best is raised, so it does not shut out lower priorities.
            if (v < 0)
            {
                continue;
            }

            if (priority > best)
            {
                value = v;
                best = priority;
            }
            else if (v > value)
            {
                value = v;
            }
        }

        return value;
    }
}
