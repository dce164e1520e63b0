/*
 * Measures and places children in a single line, shared by row and column groups through the
 * isVertical argument. CalcAlongAxis adds up the children's sizes and stores the totals in the
 * base class; SetChildrenAlongAxis reads those totals back and divides the real size among the
 * children. For each axis the measuring must therefore run before the placing, and RectChildren
 * must already be filled by the base class's horizontal input. Both steps get child sizes from
 * GetChildSizes, which keeps the totals and the placement in agreement.
 */
namespace Tolvo.Engine.UI;

/// <summary>Places children in one row or one column with spacing, optionally sizing them and spreading surplus space.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;

    [TemplateField]
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Give children a flexible width of at least 1 so that they share surplus width.</summary>
    [TemplateField]
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => Set(ref _childForceExpandWidth, value); }

    [TemplateField]
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => Set(ref _childForceExpandHeight, value); }

    /// <summary>Set the children's widths from their layout sizes (otherwise their own widths are kept).</summary>
    [TemplateField]
    public bool ChildControlWidth { get => _childControlWidth; set => Set(ref _childControlWidth, value); }

    [TemplateField]
    public bool ChildControlHeight { get => _childControlHeight; set => Set(ref _childControlHeight, value); }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the line: the width of a column or the height of a row.
        // It is false for the width of a row and the height of a column.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the line the children lie side by side, so the largest one decides and
                // padding is added to each candidate.
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && children.Count > 0)
        {
            // Takes off the gap after the last child: three children of 50 with spacing 10 and
            // padding 20 give 200 - 10 = 190. With no children there is no gap to remove.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        // Keeps preferred from falling below minimum, so the range used for blending in
        // SetChildrenAlongAxis is never negative.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (alongOtherAxis)
        {
            var innerSize = size - combinedPadding;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // A flexible child may fill the inner size, while others stop at their preferred
                // size. With an inner size of 180, a minimum of 50 and a preferred size of 120,
                // the result is 180 or 120.
                var required = Clamp(innerSize, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size, so the alignment shares out the rest of its
                    // slot: a slot of 100 and a child of 60, centred, give an offset of 20.
                    var offsetInCell = (required - Axis(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        // The stored totals include padding, so they compare directly with the full size.
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0)
            {
                // Nobody takes the surplus, so the whole line is moved by the alignment. Padding
                // is subtracted because GetStartOffset adds it again.
                pos = GetStartOffset(axis, totalPreferred - combinedPadding);
            }
            else if (totalFlexible > 0)
            {
                // Space for each unit of flexibility: a surplus of 60 over a total of 3 gives 20,
                // so a child with flexible 2 grows by 40.
                flexibleMultiplier = surplus / totalFlexible;
            }
        }

        var minMaxLerp = 0f;
        if (totalMin != totalPreferred)
        {
            // Tells how far the children can grow from minimum to preferred: totals of 100 and 200
            // in a size of 150 give 0.5. Below the total minimum it stays 0, so children keep
            // their minimum and run past the edge. The check above avoids dividing by zero.
            minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        }

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + ((preferred - min) * minMaxLerp) + (flexible * flexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var offsetInCell = (childSize - Axis(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            // Advances by the slot, not by the child's own size, so a child that isn't controlled
            // still takes up its full share.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child counts its current size as both minimum and preferred, so it
            // can't be squeezed.
            min = Axis(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            // Applies to uncontrolled children as well: their slot grows with the surplus while
            // their own size stays.
            flexible = Math.Max(flexible, 1);
        }
    }

    private static float Axis(System.Numerics.Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Tests the minimum first, so it wins when it exceeds the maximum, where Math.Clamp would
    /// throw.
    /// </summary>
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
