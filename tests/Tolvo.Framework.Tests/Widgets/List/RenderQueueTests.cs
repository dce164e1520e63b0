/*
 * Checks how many queued rows are rendered per frame, what happens to cells beyond the last row,
 * and which rows a refresh of a range covers. Each test builds its own world, sets rows, records
 * and starts; most then clear the calls so that only the refresh under test is counted. A refresh
 * queues work, and a step lets the view carry it out.
 */
using System.Numerics;

namespace Tolvo.Framework.Tests.Widgets.List;

/// <summary>The render queue: its rate, rows past the count, and refreshes of a range.</summary>
public sealed class RenderQueueTests
{
    /// <summary>
    /// At 0.5 a row is rendered on every second frame. At 2.5 three are rendered per frame without
    /// alternating with two, until the window's 10 rows are done.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 0, 1, 1, 2, 2, 3 })]
    [InlineData(2.5f, new[] { 3, 6, 9, 10, 10, 10 })]
    public void TheQueueIsWorkedOffAtItsRate(float rate, int[] renderedAfterEachFrame)
    {
        using var w = new ListWorld();
        w.SetRows(100);
        ListWorld.Record();
        w.Start();
        // Set after the start, so the first window is not held back and only the refresh below
        // runs at this rate.
        w.View.renderPerFrames = rate;
        ListWorld.ClearCalls();
        ListWorld.Lua("UTableView.RefreshView(list, 0, -1)");

        var rendered = new List<int>();
        foreach (var _ in renderedAfterEachFrame)
        {
            w.Step();
            rendered.Add(ListWorld.Calls("render").Count);
        }

        Assert.Equal(renderedAfterEachFrame, rendered);
        // The last count is the total, so this checks that the rows came in rising order from 1
        // without repeats.
        Assert.Equal(Enumerable.Range(1, renderedAfterEachFrame[^1]), ListWorld.Calls("render").Select(c => c.Row));
    }

    [Fact]
    public void RowsPastTheCountArePreRenderedWithNilAndStayParked()
    {
        using var w = new ListWorld();
        w.SetRows(3);
        ListWorld.Record();
        w.Start();

        Assert.Equal([1, 2, 3], ListWorld.Calls("render").Select(c => c.Row));
        var pre = ListWorld.Calls("pre").Where(c => c.Row > 3).ToArray();
        // Ten cells serve three rows, so the seven left over are pre-rendered as rows 4 to 10.
        Assert.Equal(Enumerable.Range(4, 7), pre.Select(c => c.Row));
        Assert.All(pre, c =>
        {
            Assert.Null(c.Id);
            Assert.Equal(new Vector3(-10000, ((c.Row - 1) * 1000) + 1000, 0), c.Cell.Transform.LocalPosition);
        });
    }

    [Fact]
    public void RefreshingToTheWindowsEndRendersTheWindowOnly()
    {
        using var w = new ListWorld(viewportHeight: 500);
        w.SetRows(100);
        ListWorld.Record();
        w.Start();
        // ceil(500 / 100) + 2 = 7 cells.
        Assert.Equal(7, w.View.showItemCount);
        w.ScrollTo(660);
        Assert.Equal(6, w.View.currFirstIndex);
        ListWorld.ClearCalls();

        ListWorld.Lua("UTableView.RefreshView(list, 0, -1)");
        w.Step();
        // The range asked for starts at row 0, but only the window from index 6 is touched: Lua
        // rows 7 to 13.
        Assert.Equal(Enumerable.Range(7, 7), ListWorld.Calls("pre").Select(c => c.Row));
        Assert.Equal(Enumerable.Range(7, 7), ListWorld.Calls("render").Select(c => c.Row));

        // A negative first row puts the content back at its start and renders the first window.
        ListWorld.ClearCalls();
        ListWorld.Lua("UTableView.RefreshView(list, -1, -1)");
        w.Step();
        Assert.Equal(w.View.beginPosition, w.Content.LocalPosition);
        Assert.Equal(Enumerable.Range(1, 7), ListWorld.Calls("render").Select(c => c.Row));
    }
}
