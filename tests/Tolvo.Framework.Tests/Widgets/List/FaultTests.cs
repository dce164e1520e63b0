/*
 * Drives TableView through extreme input and checks that it still ends up with a finite window,
 * correct positions and a logged warning where one is due. Each test builds its own ListWorld,
 * sets fields or rows, and calls Start to run the first frame. Later changes go through the Lua
 * functions of UTableView, followed by a frame or a scroll. The figures rest on the world's
 * defaults: cells of 400 × 100 in a viewport of 400 × 720.
 */
using System.Numerics;

namespace Tolvo.Framework.Tests.Widgets.List;

/// <summary>Inputs that used to break the list: degenerate sizes, rows out of range, and rows reset while scrolled.</summary>
public sealed class FaultTests
{
    /// <summary>
    /// The window is the number of pitches needed to cover the viewport plus 2: 720 at a pitch of 1
    /// gives 722, and at 100 gives 8 + 2 = 10. A height of 100 with a gap of -100 makes a pitch of
    /// 0, which counts as 1. A viewport of 5000 would need 5002 cells and is held at 1000.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 720f, 1, 722, "a row pitch of 0 counts as 1")]
    [InlineData(100f, -100f, 720f, 1, 722, "a row pitch of 0 counts as 1")]
    [InlineData(0.25f, 0f, 720f, 1, 722, "a row pitch of 0.25 counts as 1")]
    [InlineData(1f, 0f, 5000f, 1, 1000, "capped at 1000")]
    [InlineData(100f, 0f, 720f, 0, 10, "columns 0 is below 1 and counts as 1")]
    [InlineData(100f, 0f, 720f, -3, 10, "columns -3 is below 1 and counts as 1")]
    public void TheWindowStaysFiniteWhateverTheSizes(float cellHeight, float gap, float viewportHeight, int columns, int window, string warning)
    {
        using var w = new ListWorld(viewportHeight: viewportHeight, cellHeight: cellHeight);
        w.View.padding = new Vector2(0, gap);
        w.View.columns = columns;
        // There are more rows than the largest window, so the row count does not limit the result.
        w.SetRows(2000);
        w.Start();

        Assert.Equal(window, w.View.showItemCount);
        Assert.Equal(window, w.Cells().Count);
        Assert.Contains(w.Engine.Logs.Lines, l => l.Message.Contains(warning, StringComparison.Ordinal));

        // An editor value below 1 lays the rows out as one column.
        Assert.Equal(w.View.itemRealSizeList[0].X, w.View.itemRealSizeList[1].X);
    }

    /// <summary>
    /// Columns are the whole cells that fit across: 400 / 100 = 4, times 10 grid rows, gives 40
    /// cells. A width of 50 fits none and falls back to 1. A pitch of 0 counts as 1 and gives 400
    /// columns, whose 4000 cells are capped at 1000.
    /// </summary>
    [Theory]
    [InlineData(400f, 100f, 0f, 4, 40, null)]
    [InlineData(50f, 100f, 0f, 1, 10, "the viewport holds no whole column")]
    [InlineData(400f, 0f, 0f, 400, 1000, "a column pitch of 0 counts as 1")]
    [InlineData(400f, 100f, -100f, 400, 1000, "a column pitch of 0 counts as 1")]
    public void AGridFillingTheViewportHasAtLeastOneColumn(float viewportWidth, float cellWidth, float gap, int columns, int window, string? warning)
    {
        using var w = new ListWorld(viewportWidth: viewportWidth, cellWidth: cellWidth);
        w.View.padding = new Vector2(gap, 0);
        ListWorld.Lua("UTableView.Adapatation_RimPal(list)");
        w.SetRows(3000);
        w.Start();

        Assert.Equal(columns, w.View.columns);
        Assert.Equal(window, ListWorld.Eval<int>("UTableView.GetShowItemCount(list)"));
        Assert.Equal(window, w.Cells().Count);
        if (warning is not null)
        {
            Assert.Contains(w.Engine.Logs.Lines, l => l.Message.Contains(warning, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The target is the start plus 100 per row above, held within the scroll range. Fifty rows are
    /// 5000 high, so the furthest scroll is 5000 - 720 = 4280, which row 49 (4900) already exceeds.
    /// A negative row stops at the start. Three rows fit the viewport whole, so the content stays
    /// at 37.
    /// </summary>
    [Theory]
    [InlineData(0f, 50, 10, 1000f)]
    [InlineData(0f, 50, -5, 0f)]
    [InlineData(0f, 50, 49, 4280f)]
    [InlineData(0f, 50, 50, 4280f)]
    [InlineData(0f, 50, 1000, 4280f)]
    [InlineData(37f, 50, 10, 1037f)]
    [InlineData(37f, 3, 2, 37f)]
    public void MoveToBringsTheRowToTheTopWithinTheScrollRange(float start, int rows, int row, float expectedY)
    {
        using var w = new ListWorld(contentStart: start);
        w.SetRows(rows);
        w.Start();
        Assert.Equal(start, w.View.beginPosition.Y);

        ListWorld.Lua($"UTableView.MoveTo(list, {row}, 0.1, 0)");
        w.Engine.StepFrames(12);
        Assert.Equal(new Vector3(0, expectedY, 0), w.Content.LocalPosition);
    }

    [Fact]
    public void MoveToWithoutHeightsOrBeforeItsDelayLeavesTheContent()
    {
        using var w = new ListWorld();
        w.Start();
        // No rows have been set, so there are no heights to work out a target from.
        ListWorld.Lua("UTableView.MoveTo(list, 3, 0, 0)");
        w.Engine.StepFrames(3);
        Assert.Equal(Vector3.Zero, w.Content.LocalPosition);

        w.SetRows(50);
        ListWorld.Lua("UTableView.MoveTo(list, 3, 0, 0.5)");
        // 0.4 seconds is short of the 0.5 delay; the next 0.2 passes it, and a duration of 0 then
        // jumps straight to 3 × 100.
        w.Engine.Host.StepSeconds(0.4f);
        Assert.Equal(Vector3.Zero, w.Content.LocalPosition);
        w.Engine.Host.StepSeconds(0.2f);
        Assert.Equal(new Vector3(0, 300, 0), w.Content.LocalPosition);
    }

    /// <summary>
    /// Rows count from 1 here, so 0 and 6 are the nearest numbers outside a list of five.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void ARowHeightOutOfRangeChangesNoHeightButStillLaysOutAndRenders(int row)
    {
        using var w = new ListWorld();
        w.SetRows(5);
        ListWorld.Record();
        w.Start();
        ListWorld.ClearCalls();

        // The changed margin shows whether the layout ran: the first centre moves from -50 to -(30
        // + 50) = -80. The calls logged during Start were cleared, so the renders counted below
        // come from this refresh.
        w.View.top = 30;
        ListWorld.Lua($"UTableView.RefreshRealSize(list, {row}, 300)");
        w.Step();
        Assert.Equal(Enumerable.Repeat(100f, 5), w.View.itemRealHeight);
        Assert.Contains(w.Engine.Logs.Lines, l => l.Message.Contains($"row {row} is outside 1..5", StringComparison.Ordinal));
        Assert.Equal(Enumerable.Range(1, 5), ListWorld.Calls("render").Select(c => c.Row));
        Assert.Equal(new Vector3(200, -80, 0), w.Cells().Single(c => c.Row == 0).Cell.Transform.LocalPosition);
    }

    /// <summary>Every row meeting the viewport at <paramref name="offset"/> has a cell of its own at its place.</summary>
    private static void AssertNoBlankRows(ListWorld w, int offset)
    {
        var cells = w.Cells();
        // 719 is the last unit inside the viewport. At offset 160 the rows run from 1 to 879 / 100
        // = 8, and a row with two cells fails just as one with none does.
        for (var row = offset / 100; row <= (offset + 719) / 100; row++)
        {
            var cell = Assert.Single(cells, c => c.Row == row).Cell;
            Assert.Equal(new Vector3(200, -50 - (100 * row), 0), cell.Transform.LocalPosition);
        }
    }

    [Fact]
    public void RowsSetWithoutARefreshFillEveryRowOnceScrolled()
    {
        using var w = new ListWorld();
        w.SetRows(100);
        w.Start();
        // Setting rows again after the start, with no refresh, leaves the scroll alone to fill the
        // cells.
        w.SetRows(100);
        w.ScrollTo(160);
        AssertNoBlankRows(w, 160);
    }

    [Fact]
    public void RowsKeptAfterAPartialRefreshKeepTheirCellsWhenScrolled()
    {
        using var w = new ListWorld();
        w.SetRows(100);
        w.Start();
        w.SetRows(100);
        ListWorld.Lua("UTableView.RefreshView(list, 0, 5)");
        w.Step();
        // Row 4 is in view both before the scroll (rows 0 to 7) and after it (1 to 8), so it must
        // keep the very same cell and not be given another.
        var kept = w.Cells().Single(c => c.Row == 4).Cell;

        w.ScrollTo(160);
        AssertNoBlankRows(w, 160);
        Assert.Same(kept, w.Cells().Single(c => c.Row == 4).Cell);
    }

    /// <summary>
    /// The bodies return one number, a string in place of the width, and nothing at all; each must
    /// leave the template at 400 × 100.
    /// </summary>
    [Theory]
    [InlineData("return w + 10")]
    [InlineData("return 'wide', h")]
    [InlineData("")]
    public void ASizeFunctionWithoutTwoNumbersLeavesTheTemplate(string body)
    {
        using var w = new ListWorld();
        ListWorld.Lua($"UTableView.SetTileItemSize(list, function(w, h) {body} end)");
        Assert.Equal(new Vector2(400, 100), w.Template.rectTransform!.SizeDelta);
        Assert.Contains(w.Engine.Logs.Lines, l => l.Message.Contains("gave no two numbers", StringComparison.Ordinal));

        // A valid function still works after a refused one, and receives the untouched size: 400 /
        // 2 and 100 × 1.5.
        ListWorld.Lua("UTableView.SetTileItemSize(list, function(w, h) return w / 2, h * 1.5 end)");
        Assert.Equal(new Vector2(200, 150), w.Template.rectTransform!.SizeDelta);
    }
}
