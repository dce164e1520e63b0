/*
 * Drives a list of 400 x 100 cells in a viewport 720 high and checks which pooled cell shows which
 * row after scrolls, jumps, refreshes and new row tables. A test sets its rows, turns on recording
 * where it needs the handler calls, starts the view, then scrolls or runs Lua. It then compares
 * the cells the world reports with the recorded pre-render and render calls. Cells report rows
 * from 0 with -1 for a free cell, while the handlers get Lua rows from 1, so expected values are
 * often shifted by one.
 */
using System.Numerics;
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Widgets.List;

/// <summary>Cells handed from leaving rows to arriving rows as the content scrolls, with rows and handlers from Lua.</summary>
public sealed class RecyclingTests : IDisposable
{
    private readonly ListWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Centre of a row's cell in a one-column list of 400 x 100 cells without margins.</summary>
    private static Vector3 Centre(int row) => new(200, -50 - (100 * row), 0);

    /// <summary>
    /// Steps of 7 and 37 stay below one row height, so at most one row leaves per scroll; 333
    /// passes three or four rows at once.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(37)]
    [InlineData(333)]
    public void ScrollingTopToBottomKeepsEveryVisibleRowOnItsOwnCell(int step)
    {
        _w.SetRows(10_000);
        ListWorld.Record();
        _w.Start();
        // A height of 720 takes ceil(720 / 100) = 8 rows, and the window adds 2, giving 10 cells.
        Assert.Equal(10, _w.View.showItemCount);

        var bottom = (10_000 * 100) - 720;
        // Min clamps the last step to the bottom, 999,280, so the loop hits that value exactly and
        // the break below is reached.
        for (var offset = 0; ; offset = Math.Min(offset + step, bottom))
        {
            _w.ScrollTo(offset);
            var cells = _w.Cells();
            Assert.Equal(10, cells.Count);
            // Free cells all report -1 and would count as duplicates, so they are left out before
            // the check that no row is held twice.
            var held = cells.Where(c => c.Row >= 0).Select(c => c.Row).ToArray();
            Assert.Equal(held.Length, held.Distinct().Count());
            // First and last row with a pixel in view: offset 37 gives rows 0 to 7, offset 99
            // gives 0 to 8. Single fails if such a row has no cell or two.
            for (var row = offset / 100; row <= (offset + 719) / 100; row++)
            {
                var cell = cells.Single(c => c.Row == row).Cell;
                Assert.Equal(Centre(row), cell.Transform.LocalPosition);
            }

            if (offset == bottom)
            {
                break;
            }
        }

        // Every render named the row its cell holds, with that row's table.
        Assert.All(ListWorld.Calls("render"), c => Assert.Equal(c.Row, c.Id));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void OneGridRowOfScrollPreRendersOneGridRowOfCells(int columns)
    {
        _w.View.columns = columns;
        _w.SetRows(300);
        ListWorld.Record();
        _w.Start();
        Assert.Equal(columns * 10, _w.View.showItemCount);
        // At 60 the window still starts at row 0, so the cells noted here are those of the first
        // window.
        _w.ScrollTo(60);
        var before = _w.Cells().ToDictionary(c => c.Row, c => c.Cell);
        ListWorld.ClearCalls();

        // Past the first grid row's centre: the head moves one grid row down.
        _w.ScrollTo(160);
        var pre = ListWorld.Calls("pre");
        // Row indices counted from 0, then raised to Lua rows: with 3 columns, 30 to 32 become 31
        // to 33.
        var arriving = Enumerable.Range(10 * columns, columns).Select(r => r + 1).ToArray();
        Assert.Equal(arriving, pre.Select(c => c.Row).ToArray());
        Assert.Equal(arriving, ListWorld.Calls("render").Select(c => c.Row).ToArray());
        for (var i = 0; i < columns; i++)
        {
            // The leaving cells are handed over in reverse: with 3 columns, Lua row 31 gets the
            // cell that held index 2, and row 33 the one that held index 0.
            Assert.Same(before[columns - 1 - i], pre[i].Cell);
        }
    }

    [Fact]
    public void AJumpHandsTheCellsOverMirroredInRisingRowOrder()
    {
        _w.SetRows(10_000);
        ListWorld.Record();
        _w.Start();
        var before = _w.Cells().ToDictionary(c => c.Row, c => c.Cell);
        ListWorld.ClearCalls();

        // The new window, indices 5000 to 5009, shares no row with the old one, so all ten cells
        // change hands in a single scroll.
        _w.ScrollTo(5000 * 100 + 60);
        var pre = ListWorld.Calls("pre");
        Assert.Equal(Enumerable.Range(5001, 10), pre.Select(c => c.Row));
        for (var i = 0; i < 10; i++)
        {
            // The first arriving row takes the cell of the last old row: index 5000 gets the cell
            // of 9, and 5009 the cell of 0.
            Assert.Same(before[9 - i], pre[i].Cell);
            Assert.Equal(Centre(5000 + i), pre[i].Cell.Transform.LocalPosition);
        }
    }

    [Fact]
    public void CellsAreCopiesOfTheTemplateThatNameTheirOwnParts()
    {
        _w.SetRows(20);
        _w.Start();
        foreach (var (cell, _) in _w.Cells())
        {
            var item = cell.GetComponent<TableItem>()!;
            Assert.Equal("peritem", cell.Name);
            Assert.Same(cell.Transform, item.rectTransform);
            Assert.Same(cell.GetComponent<Engine.UI.Image>(), item.GetMono("bg"));
            // Parts are numbered from 1 as in Lua, so with one part both 0 and 2 are out of range
            // and give null.
            Assert.Same(item.GetMono("bg"), item.GetMono(1));
            Assert.Null(item.GetMono(0));
            Assert.Null(item.GetMono(2));
            Assert.Null(item.GetMono("none"));
            Assert.Equal(1, item.Length);
        }

        // The template was parked and pre-rendered for the first row when the view started.
        Assert.Equal(new Vector3(-10000, 1000, 0), _w.Template.Transform.LocalPosition);
        Assert.Equal("peritem", _w.Template.SceneObject.Name);
    }

    [Fact]
    public void AnEmptyRowTableShowsTheTipAndParksTheWindowWithNilRows()
    {
        var tip = new SceneObject("tip");
        _w.View.emptyTipObject = tip;
        ListWorld.Record();
        ListWorld.Lua("UTableView.SetDatas(list, {})");
        _w.Start();
        ListWorld.Lua("UTableView.RefreshView(list, -1, -1)");
        _w.Step();

        Assert.True(tip.ActiveSelf);
        // The template is pre-rendered too when the view starts; without this filter its call
        // would be mixed in with those of the ten cells.
        var pre = ListWorld.Calls("pre").Where(c => !ReferenceEquals(c.Cell, _w.Template.SceneObject)).ToArray();
        // The window is pre-rendered once by the start and once more by the refresh, with rows 1
        // to 10 each time even though no row exists.
        Assert.Equal(Enumerable.Range(1, 10).Concat(Enumerable.Range(1, 10)), pre.Select(c => c.Row));
        Assert.All(pre, c => Assert.Null(c.Id));
        Assert.Empty(ListWorld.Calls("render"));
        Assert.All(_w.Cells(), c => Assert.Equal(-10000, c.Cell.Transform.LocalPosition.X));

        _w.SetRows(3);
        ListWorld.Lua("UTableView.RefreshView(list, 0, -1)");
        _w.Step();
        Assert.False(tip.ActiveSelf);
        Assert.Equal([1, 2, 3], ListWorld.Calls("render").Select(c => c.Row));
    }

    [Fact]
    public void NewRowsParkEveryCellForItsSlotUntilTheNextRefresh()
    {
        _w.SetRows(10_000);
        ListWorld.Record();
        _w.Start();
        // Scrolling first puts the cells on rows away from the start, so the slot order checked
        // below cannot be left over from the first window.
        _w.ScrollTo(5000);
        ListWorld.ClearCalls();

        // Pre-rendered in slot order with the new rows' tables; from then on every slot is free.
        ListWorld.Lua("local t = {} for i = 1, 30 do t[i] = { id = 100 + i } end UTableView.SetDatas(list, t)");
        var pre = ListWorld.Calls("pre");
        Assert.Equal(Enumerable.Range(1, 10), pre.Select(c => c.Row));
        Assert.Equal(Enumerable.Range(101, 10).Select(i => (long?)i), pre.Select(c => c.Id));
        // Each slot has its own parking height: slot 1 waits at y 1000 and slot 10 at y 10000, all
        // at x -10000.
        Assert.All(pre, c => Assert.Equal(new Vector3(-10000, ((c.Row - 1) * 1000) + 1000, 0), c.Cell.Transform.LocalPosition));
        Assert.All(_w.Cells(), c => Assert.Equal(-1, c.Row));
        Assert.Empty(ListWorld.Calls("render"));
        Assert.Equal(30, _w.View.recordCount);
        Assert.Equal(new Vector2(400, 3000), _w.Content.SizeDelta);

        // Heights handed in replace the rows' own and move the rows without a render.
        ListWorld.Lua("UTableView.InitItemsHeight(list, { 50, 60 })");
        Assert.Equal(new[] { 50f, 60 }, _w.View.itemRealHeight);
        // Half the width of 400 across, and down the first row's 50 plus half of the second row's
        // 60, which makes 80.
        Assert.Equal(new Vector2(200, -80), _w.View.itemRealSizeList[1]);
        Assert.Empty(ListWorld.Calls("render"));
    }
}
