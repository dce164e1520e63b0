/*
 * Checks two layout aids: ImageFitterText, which sizes a background image from its label, and the
 * ULayout functions through which Lua sets up a GridLayoutGroup. The fitter tests build their
 * objects on a shared canvas, run a frame and compare sizes. The grid tests register the script
 * bindings in a Lua state of their own, pass the grid in as a global and read the result back from
 * the component.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Layout;

public sealed class LayoutHelperTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Canvas _canvas;

    public LayoutHelperTests()
    {
        _canvas = UiBuilder.Canvas();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A background image with a label inside it of the given size (point-anchored).</summary>
    private (ImageFitterText Fitter, RectTransform Image, Text Text) Bubble(Action<ImageFitterText, Text>? setup = null)
    {
        var image = UiBuilder.Image(_canvas, "bubble", 100, 100, 50, 33);
        var text = UiBuilder.Graphic<Text>(image, "label", 0, 0, 150, 40);
        var fitter = UiBuilder.Add<ImageFitterText>(image);
        // The setup runs before the first frame, so the fitter's first pass already sees the
        // changed settings.
        setup?.Invoke(fitter, text);
        _f.Step();
        return (fitter, image.RectTransform, text);
    }

    [Fact]
    public void TheImageKeepsAMarginAroundItsTextAsTheTextGrows()
    {
        var (_, image, text) = Bubble();
        // The margin is 200 across and 20 down in total: a 150 × 40 label gives 350 × 60, and the
        // 300 × 80 one below gives 500 × 100.
        Assert.Equal(new Vector2(350, 60), image.SizeDelta);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);

        text.RectTransform.SizeDelta = new Vector2(300, 80);
        _f.Step();
        Assert.Equal(new Vector2(500, 100), image.SizeDelta);
    }

    [Fact]
    public void IgnoredSidesAndTheTextScale()
    {
        var (fitter, image, _) = Bubble((f, text) =>
        {
            f.ignoreHeight = true;
            text.RectTransform.LocalScale = new Vector3(2, 2, 1);
        });
        // The label's scale of 2 counts: 150 × 2 + 200 = 500. The ignored height keeps the image's
        // own 33.
        Assert.Equal(new Vector2(500, 33), image.SizeDelta);

        fitter.useTextScale = false;
        fitter.ignoreWidth = true;
        fitter.ignoreHeight = false;
        fitter.Refresh();
        // The width is now ignored and stays at 500, although an unscaled label would give 350.
        // The height is 40 + 20 = 60; with the scale it would be 100. Refresh applies this without
        // a frame.
        Assert.Equal(new Vector2(500, 60), image.SizeDelta);
    }

    [Fact]
    public void AMissingTextIsReported()
    {
        var image = UiBuilder.Image(_canvas, "bare", 0, 0, 50, 50);
        UiBuilder.Add<ImageFitterText>(image);
        _f.Step();

        Assert.Equal(new Vector2(50, 50), image.RectTransform.SizeDelta);
        // Nothing follows the first colon because there is no label; the image's name follows the
        // second.
        Assert.Equal(["请检查，目标Text是否为null：,目标Image是否为null:bare"], _f.Logs.Errors);
    }

    [Fact]
    public void GridValuesComeFromLuaFunctionsThatAreReleasedAfterTheirOneCall()
    {
        // Each function receives the current pair and returns the new one: (4, 6) becomes (14, 6),
        // and (100, 50) is swapped to (50, 100) with the extra value ignored. A function that
        // returns nothing, or a string in place of a number, changes nothing and logs one warning.
        // The call with a nil grid adds no warning, which is why exactly two are expected.
        var grid = UiBuilder.Add<GridLayoutGroup>(UiBuilder.Rect(_canvas, "grid"));
        grid.Spacing = new Vector2(4, 6);
        grid.CellSize = new Vector2(100, 50);
        using var lua = new LuaState();
        ScriptBindings.RegisterAll(lua);
        lua.SetGlobal("grid", grid.SceneObject);
        lua.Run("""
            weak = setmetatable({}, { __mode = 'v' })
            function keep(f) weak[#weak + 1] = f return f end
            ULayout.SetGridLayOutSpacing(grid, keep(function(x, y) return x + 10, y end))
            ULayout.SetGridLayOutCellSize(grid, keep(function(x, y) return y, x, 'extra' end))
            ULayout.SetGridLayOutSpacing(grid, keep(function(x, y) end))
            ULayout.SetGridLayOutCellSize(grid, keep(function(x, y) return 1, 'two' end))
            ULayout.SetGridLayOutSpacing(nil, keep(function(x, y) return 0, 0 end))
            """);

        Assert.Equal(new Vector2(14, 6), grid.Spacing);
        Assert.Equal(new Vector2(50, 100), grid.CellSize);
        Assert.Equal(2, _f.Logs.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.True(_f.Logs.Contains("ULayout.SetGridLayOutSpacing"));
        Assert.True(_f.Logs.Contains("ULayout.SetGridLayOutCellSize"));
        // The table holds its values weakly, so it is empty after collection only if nothing on
        // the host side still refers to any of the five functions.
        Assert.Equal(true, lua.Run("collectgarbage() collectgarbage() return next(weak) == nil")[0]);
    }

    [Theory]
    [InlineData(0, TextAnchor.UpperLeft)]
    [InlineData(1, TextAnchor.UpperCenter)]
    [InlineData(4, TextAnchor.MiddleCenter)]
    [InlineData(6, TextAnchor.LowerLeft)]
    [InlineData(8, TextAnchor.LowerRight)]
    public void GridAlignmentByNumber(int number, TextAnchor anchor)
    {
        var grid = UiBuilder.Add<GridLayoutGroup>(UiBuilder.Rect(_canvas, "grid"));
        using var lua = new LuaState();
        ScriptBindings.RegisterAll(lua);
        lua.SetGlobal("grid", grid.SceneObject);
        // Numbers run row by row, three anchors to a row, so 4 is the middle of the second row.
        // The extra call with a nil grid must leave the real grid's alignment alone.
        lua.Run($"ULayout.SetGridLayoutAlignment(grid, {number}) ULayout.SetGridLayoutAlignment(nil, 3)");
        Assert.Equal(anchor, grid.ChildAlignment);
    }
}
