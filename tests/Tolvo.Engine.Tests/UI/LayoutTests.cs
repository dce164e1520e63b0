/*
 * Checks the rectangles that layout groups and size fitters give their children and themselves.
 * Tests build a parent with a group, add children, let the layout run in a stepped frame or by a
 * forced rebuild, and compare positions through FromTopLeft. The expected numbers follow from
 * padding, spacing and the children's preferred or cell sizes.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A child's rectangle as (left, top, width, height) measured from the parent's upper-left corner, y down.</summary>
    private static (float Left, float Top, float Width, float Height) FromTopLeft(RectTransform child)
    {
        var parent = child.ParentRect!;
        // World corners come in the order lower left, upper left, upper right, lower right, so
        // indices 1 and 3 span the whole rectangle.
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        var topLeft = parent.InverseTransformPoint(c[1]);
        var bottomRight = parent.InverseTransformPoint(c[3]);
        var pr = parent.Rect;
        // Local y grows upwards, so the top is measured down from the parent's YMax. Rounding to
        // three decimals removes float noise, which lets the tests compare whole tuples for
        // equality.
        return (MathF.Round(topLeft.X - pr.XMin, 3), MathF.Round(pr.YMax - topLeft.Y, 3),
            MathF.Round(bottomRight.X - topLeft.X, 3), MathF.Round(topLeft.Y - bottomRight.Y, 3));
    }

    /// <summary>
    /// The starting size of 10 by 10 is only a placeholder: the tests expect the group to size the
    /// child from its preferred width and height.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float preferredWidth, float preferredHeight)
    {
        var rt = UiBuilder.Rect(parent, name, 0, 0, 10, 10);
        var e = UiBuilder.Add<LayoutElement>(rt);
        e.PreferredWidth = preferredWidth;
        e.PreferredHeight = preferredHeight;
        return rt;
    }

    [Fact]
    public void VerticalGroupWithPaddingAndFitterResolvesSizes()
    {
        var canvas = UiBuilder.Canvas();
        var list = UiBuilder.Rect(canvas, "list", 100, 100, 10, 10);
        var group = UiBuilder.Add<VerticalLayoutGroup>(list);
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        // With forced expansion off, children keep their preferred sizes; a stays 100 wide
        // although b makes the list wider.
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var fitter = UiBuilder.Add<ContentSizeFitter>(list);
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        var a = Child(list, "a", 100, 30);
        var b = Child(list, "b", 150, 40);
        _f.Step();

        // The width is the widest child plus padding, 150 + 20 = 170. The height is 30 + 40 for
        // the children, 5 of spacing and 40 of padding, 115 in all.
        Assert.Equal(new Vector2(170, 115), list.Rect.Size);
        Assert.Equal((10f, 20f, 100f, 30f), FromTopLeft(a));
        Assert.Equal((10f, 55f, 150f, 40f), FromTopLeft(b));

        // A new child re-runs the layout in the next pass.
        var c = Child(list, "c", 50, 10);
        _f.Step();
        // The third child adds its height of 10 and one more gap of 5.
        Assert.Equal(new Vector2(170, 130), list.Rect.Size);
        Assert.Equal((10f, 100f, 50f, 10f), FromTopLeft(c));

        // An inactive child drops out; ignoring layout keeps it where it is.
        b.SceneObject.SetActive(false);
        _f.Step();
        // Without b the widest child is a, so the width falls to 100 + 20, the height becomes 30 +
        // 10 + 5 + 40 = 85, and c moves up into b's old place.
        Assert.Equal(new Vector2(120, 85), list.Rect.Size);
        Assert.Equal((10f, 55f, 50f, 10f), FromTopLeft(c));
    }

    [Fact]
    public void ForcedExpansionSharesSurplusSpaceAndForceRebuildRunsAtOnce()
    {
        var canvas = UiBuilder.Canvas();
        var row = UiBuilder.Rect(canvas, "row", 0, 0, 300, 50);
        var group = UiBuilder.Add<HorizontalLayoutGroup>(row);
        group.Spacing = 10;
        var a = Child(row, "a", 50, 20);
        var b = Child(row, "b", 100, 20);

        // No frame is stepped in this test, so the rectangles checked below must be the work of
        // this call alone.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        // Surplus 300 - 160 = 140 shared equally; heights expand to the row.
        Assert.Equal((0f, 0f, 120f, 50f), FromTopLeft(a));
        Assert.Equal((130f, 0f, 170f, 50f), FromTopLeft(b));
    }

    /// <summary>
    /// Two columns and two rows of 80 with a gap of 10 form a block of 170, which leaves 130 free
    /// in the grid of 300. Alignment puts the block at 0, 65 or 130 on each axis, and the fourth
    /// cell lies 90 from the first on both. The start corner only changes which cell goes where
    /// inside the block: from the lower right, the first cell sits at (90, 90) and the last at (0,
    /// 0).
    /// </summary>
    public static TheoryData<TextAnchor, GridCorner, float, float, float, float> GridCases => new()
    {
        // alignment, start corner -> first child's (left, top), last child's (left, top)
        { TextAnchor.UpperLeft, GridCorner.UpperLeft, 0, 0, 90, 90 },
        { TextAnchor.MiddleCenter, GridCorner.UpperLeft, 65, 65, 155, 155 },
        { TextAnchor.LowerRight, GridCorner.UpperLeft, 130, 130, 220, 220 },
        { TextAnchor.UpperRight, GridCorner.UpperLeft, 130, 0, 220, 90 },
        { TextAnchor.LowerLeft, GridCorner.UpperLeft, 0, 130, 90, 220 },
        { TextAnchor.UpperLeft, GridCorner.LowerRight, 90, 90, 0, 0 },
        { TextAnchor.UpperLeft, GridCorner.UpperRight, 90, 0, 0, 90 },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void GridPlacesCellsByAlignmentAndStartCorner(TextAnchor alignment, GridCorner corner, float firstLeft, float firstTop, float lastLeft, float lastTop)
    {
        var canvas = UiBuilder.Canvas();
        var grid = UiBuilder.Rect(canvas, "grid", 0, 0, 300, 300);
        var g = UiBuilder.Add<GridLayoutGroup>(grid);
        g.CellSize = new Vector2(80, 80);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        g.ChildAlignment = alignment;
        g.StartCorner = corner;
        var cells = Enumerable.Range(0, 4).Select(i => UiBuilder.Rect(grid, $"cell{i}")).ToArray();
        _f.Step();

        Assert.Equal((firstLeft, firstTop, 80f, 80f), FromTopLeft(cells[0]));
        // With four cells in two columns, index 3 is the corner diagonally opposite the first
        // cell.
        Assert.Equal((lastLeft, lastTop, 80f, 80f), FromTopLeft(cells[3]));
    }

    [Fact]
    public void GridWithAFitterGrowsWithItsRowsAndFlexibleGridsWrapByWidth()
    {
        var canvas = UiBuilder.Canvas();
        var grid = UiBuilder.Rect(canvas, "grid", 0, 0, 200, 10);
        var g = UiBuilder.Add<GridLayoutGroup>(grid);
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 5);
        g.Padding = new RectOffset(5, 5, 5, 5);
        // Only the height is fitted. The width of 200 stays as given, and the number of columns is
        // worked out from it.
        UiBuilder.Add<ContentSizeFitter>(grid).VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => UiBuilder.Rect(grid, $"cell{i}")).ToArray();
        _f.Step();

        // (200 - 10 + 10) / 60 = 3 columns, 3 rows: 10 + 3 * 40 + 2 * 5.
        Assert.Equal(140, grid.Rect.Height, 3);
        // The seventh cell opens the third row: left is the padding of 5, top is 5 + 2 * (40 + 5)
        // = 95.
        Assert.Equal((5f, 95f, 50f, 40f), FromTopLeft(cells[6]));
    }
}
