/*
 * Marking a rectangle climbs to the outermost parent reachable through an unbroken run of enabled
 * groups and queues that root with the player's UiSystem, while the immediate call rebuilds
 * exactly the rectangle it is given. Rebuild makes four recursive walks, alternating Calculate and
 * Control, so widths are final before heights are measured. Both walks stop at an object that has
 * nothing to contribute, which hides its whole subtree from them. The RebuildingLayout flag of the
 * UiSystem links the two entry points: while it is set, marks are dropped.
 */
namespace Tolvo.Engine.UI;

/// <summary>
/// Runs layouts: the sizes bottom-up (children before parents), then the placement top-down (self-sizing controllers
/// before groups on each object), horizontally and then vertically.
/// </summary>
public static class LayoutRebuilder
{
    private enum Step
    {
        InputHorizontal,
        InputVertical,
        SetHorizontal,
        SetVertical,
    }

    /// <summary>Queues the layout that <paramref name="rect"/> takes part in for the next interface pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (!EngineObject.IsAlive(rect))
        {
            return;
        }

        var ui = UiSystem.For(rect.SceneObject.Player);
        // Controllers that resize rectangles during a layout may mark them again; dropping those
        // marks keeps a layout from queuing another one.
        if (ui.RebuildingLayout)
        {
            return;
        }

        // Only directly linked groups count. With A over B over C, marking C queues A when both A
        // and B have enabled groups, but queues C's own root when B has none, whatever A has.
        var root = rect;
        while (root.Parent is RectTransform parent && HasEnabledGroup(parent))
        {
            root = parent;
        }

        // With no group above and no enabled controller on the object itself, nothing would set a
        // size or position, so queuing would be wasted work.
        if (ReferenceEquals(root, rect) && !HasEnabledController(rect))
        {
            return;
        }

        ui.EnqueueLayout(root);
    }

    /// <summary>Runs the layout of <paramref name="rect"/> and its children now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!EngineObject.IsAlive(rect))
        {
            return;
        }

        var ui = UiSystem.For(rect.SceneObject.Player);
        // The earlier value is restored, not false, so a call made from inside a running layout
        // leaves marking switched off for the outer one; the finally block does so even when a
        // controller throws.
        var was = ui.RebuildingLayout;
        ui.RebuildingLayout = true;
        try
        {
            Rebuild(rect);
        }
        finally
        {
            ui.RebuildingLayout = was;
        }
    }

    internal static void Rebuild(RectTransform rect)
    {
        Calculate(rect, Step.InputHorizontal);
        Control(rect, Step.SetHorizontal);
        // Heights come after the widths are set because a height can depend on the width, as with
        // wrapped text.
        Calculate(rect, Step.InputVertical);
        Control(rect, Step.SetVertical);
    }

    internal static bool HasEnabledGroup(RectTransform rect)
    {
        var components = rect.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup && LayoutUtility.IsEnabled(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasEnabledController(RectTransform rect)
    {
        var components = rect.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController && LayoutUtility.IsEnabled(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Runs one measuring step on a subtree. An object without an enabled element or group ends the
    /// descent, so elements below it are not measured from here.
    /// </summary>
    private static void Calculate(RectTransform rect, Step step)
    {
        if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = rect.SceneObject.ComponentList;
        var any = false;
        for (var i = 0; i < components.Count; i++)
        {
            if ((components[i] is ILayoutElement || components[i] is ILayoutGroup) && LayoutUtility.IsEnabled(components[i]))
            {
                any = true;
                break;
            }
        }

        if (!any)
        {
            return;
        }

        var children = rect.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                Calculate(child, step);
            }
        }

        // The children were measured above, so an element that sums up its children reads values
        // of this same step.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e && LayoutUtility.IsEnabled(components[i]))
            {
                if (step == Step.InputHorizontal)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Control(RectTransform rect, Step step)
    {
        if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = rect.SceneObject.ComponentList;
        var any = false;
        // Pass 0 takes self controllers and pass 1 the others: a self controller gives true !=
        // true in pass 0 and runs, then true != false in pass 1 and is skipped.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !LayoutUtility.IsEnabled(components[i])
                    || (c is ILayoutSelfController) != (pass == 0))
                {
                    continue;
                }

                any = true;
                if (step == Step.SetHorizontal)
                {
                    c.SetLayoutHorizontal();
                }
                else
                {
                    c.SetLayoutVertical();
                }
            }
        }

        if (!any)
        {
            return;
        }

        // Children come after their parent's controllers, so they work from the rectangle the
        // parent has just given them.
        var children = rect.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                Control(child, step);
            }
        }
    }
}
