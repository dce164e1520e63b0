using System.Numerics;

namespace Tolvo.Framework.Tests.Widgets.List;

/// <summary>Row positions and the content size, against figures worked out by hand and a model of the layout.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// A layout case: the template's size, columns, margins (top, bottom, left, right), gaps, the rows'
    /// "itemheight" values (null: none), and the expected cell centres and content size.
    /// </summary>
    public sealed record Case(
        string Name, float CellWidth, float CellHeight, bool SpanWidth, int Columns, Vector4 Margins, Vector2 Padding,
        float?[] Heights, Vector2[] Centres, Vector2 ContentSize)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases() => new(
        // x = 5 + 3 + 200 - 7; each row below the one before by the gap and half of each height; the content adds
        // the margins, one gap per row and one more, and each row's excess over the template height.
        new Case("one column", 400, 100, false, 1, new Vector4(10, 20, 5, 7), new Vector2(3, 4),
            [null, 150, null, 60],
            [new(201, -64), new(201, -193), new(201, -322), new(201, -406)],
            new Vector2(418, 460)),

        // Grid rows take their y from their first cell and step down by half the last cell of the row above and
        // half their own first cell; the content adds, per grid row, the mean of its first and last cells over 100.
        new Case("three columns", 100, 100, false, 3, new Vector4(10, 20, 5, 7), new Vector2(3, 4),
            [null, 120, 80, 90, null, 100, 130],
            [new(51, -64), new(154, -64), new(257, -64), new(51, -153), new(154, -153), new(257, -153), new(51, -272)],
            new Vector2(324, 361)),

        // A template spanning the width takes the container's width (400), whatever the tile size says.
        new Case("spanning the width", 50, 80, true, 1, Vector4.Zero, Vector2.Zero,
            [null, null],
            [new(200, -40), new(200, -120)],
            new Vector2(400, 160)));

    [Theory]
    [MemberData(nameof(Cases))]
    public void RowsAndContentAreLaidOutAsWorkedOut(Case c)
    {
        using var w = new ListWorld(cellWidth: c.CellWidth, cellHeight: c.CellHeight, spanWidth: c.SpanWidth);
        var v = w.View;
        v.columns = c.Columns;
        (v.top, v.bottom, v.left, v.right) = (c.Margins.X, c.Margins.Y, c.Margins.Z, c.Margins.W);
        v.padding = c.Padding;
        if (c.SpanWidth)
        {
            v.tileSize = new Vector3(50, 0, 1);
        }

        var rows = string.Join(", ", c.Heights.Select((h, i) => h is null ? $"{{ id = {i + 1} }}" : $"{{ id = {i + 1}, itemheight = {h} }}"));
        ListWorld.Lua($"UTableView.SetDatas(list, {{ {rows} }})");
        w.Start();
        ListWorld.Lua("UTableView.RefreshView(list, 0, -1)");
        w.Step();

        Assert.Equal(c.ContentSize, w.Content.SizeDelta);
        Assert.Equal(new Vector2(0, 1), w.Content.Pivot);
        var cells = w.Cells().Where(x => x.Row >= 0 && x.Row < c.Centres.Length).ToDictionary(x => x.Row, x => x.Cell);
        Assert.Equal(c.Centres.Length, cells.Count);
        for (var row = 0; row < c.Centres.Length; row++)
        {
            Assert.Equal(new Vector3(c.Centres[row], 0), cells[row].Transform.LocalPosition);
        }
    }

    /// <summary>
    /// The layout as the rules state it, written apart from the view: positions of every row and the height
    /// excess of every grid row, for template size (w, h).
    /// </summary>
    private static (Vector2[] Positions, float Excess) Model(IReadOnlyList<float> heights, int cols, float w, float h, float top, float left, float right, Vector2 pad, bool hasRows)
    {
        var positions = new Vector2[heights.Count];
        float lastY = 0, lastH = 0, excess = 0;
        for (var g = 0; g * cols < heights.Count; g++)
        {
            var first = heights[g * cols];
            var last = heights[Math.Min((g + 1) * cols, heights.Count) - 1];
            var own = g == 0 && !hasRows ? h : first;
            var y = lastY - pad.Y - (lastH * 0.5f) - (own * 0.5f) - (g == 0 ? top : 0);
            for (var i = g * cols; i < Math.Min((g + 1) * cols, heights.Count); i++)
            {
                positions[i] = new Vector2(left + pad.X + ((w + pad.X) * (i - (g * cols))) + (w * 0.5f) - right, y);
            }

            (lastY, lastH) = (y, last);
            excess += ((first + last) * 0.5f) - h;
        }

        return (positions, excess);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void RandomEditsLayOutAsAFullPassWouldAndFindTheSameHead(int columns)
    {
        using var w = new ListWorld(cellWidth: 90, cellHeight: 40);
        var v = w.View;
        v.columns = columns;
        (v.top, v.bottom, v.left, v.right, v.padding) = (3, 4, 5, 6, new Vector2(2, 7));
        w.SetRows(50);
        w.Start();

        var random = new Random(columns);
        var heights = Enumerable.Repeat(40f, 50).ToList();
        for (var op = 0; op < 400; op++)
        {
            var n = heights.Count;
            switch (random.Next(5))
            {
                case 0 or 1:
                    var at = random.Next(0, n + 2);
                    var hi = random.Next(0, 4) * 15f;
                    ListWorld.Lua($"UTableView.InsertData(list, {{}}, {at}, {hi})");
                    heights.Insert(at < 1 || at > n ? n : at - 1, hi == 0 ? 40 : hi);
                    break;
                case 2 when n > 0:
                    var idx = random.Next(1, n + 1);
                    ListWorld.Lua($"UTableView.RemveData(list, {idx})");
                    heights.RemoveAt(idx - 1);
                    break;
                case 3 when n > 0:
                    // Zero and negative heights too: stored y values that rise send the head search to the scan.
                    var row = random.Next(1, n + 1);
                    var height = random.Next(-3, 9) * 10f;
                    ListWorld.Lua($"UTableView.RefreshRealSize(list, {row}, {height})");
                    heights[row - 1] = height;
                    break;
                case 4:
                    // A margin changed before an edit at the end: every row moves, not only the new one.
                    v.top = random.Next(0, 20);
                    ListWorld.Lua("UTableView.InsertData(list, {}, 0, 0)");
                    heights.Add(40);
                    break;
            }

            Assert.Equal(heights, v.itemRealHeight);
            var (expected, excess) = Model(heights, columns, 90, 40, v.top, v.left, v.right, v.padding, v.recordCount > 0);
            Assert.Equal(expected, v.itemRealSizeList.Take(heights.Count));
            var gridRows = (v.recordCount + columns - 1) / columns;
            Assert.Equal(v.top + v.bottom + v.padding.Y + ((40 + v.padding.Y) * gridRows) + excess, w.Content.SizeDelta.Y, 3);

            // The head at a few offsets: the scan over every stored grid-row start, stale ones included.
            for (var probe = 0; probe < 3; probe++)
            {
                var offset = random.Next(0, 2500);
                w.ScrollTo(offset);
                var head = 0;
                for (var k = 0; k < v.itemRealSizeList.Count; k += columns)
                {
                    if (-offset <= v.itemRealSizeList[k].Y)
                    {
                        head = k;
                    }
                }

                Assert.Equal(-head, v.curHeadIndex);
            }
        }
    }
}
