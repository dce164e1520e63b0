/*
 * Plays the list room as a user would: scripts open it, simulated touches press and drag it, and
 * the outcome is read from named scene objects and from fields of the room's Lua module. A test
 * calls EnterLobby and then OpenRoom; until then there is no ranking for RankList and CellOfRow to
 * search. The room's script counts rows from 1 while UTableView counts from 0, and CellOfRow
 * converts between the two. The last test samples live counts round by round to show that opening
 * and closing the room leaves nothing behind.
 */
using System.Numerics;
using AssetManager;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Game.Rooms;

/// <summary>The list room through the game's own scripts, on the headless host against the embedded server.</summary>
[Collection("alone")]
public sealed class ListRoomTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    private static object? Lua(string expression) => GameWorld.Lua(expression);

    /// <summary>
    /// Runs a chunk for its effect only. It needs a live Lua state, so call it after EnterLobby.
    /// </summary>
    private static void Run(string chunk) => LuaManager.m_luaEnv!.Run(chunk, "test");

    /// <summary>
    /// Looked up afresh at each use: closing the room removes the list, so a kept reference would
    /// go stale.
    /// </summary>
    private static SceneObject RankList => SceneObject.Find("rank_list")!;

    private void EnterLobby()
    {
        // With the timed bot off, no line of its own accord changes the scene or the counts in the
        // middle of a test.
        _g.Start(new GameSettings { BotSeconds = 0 });
        Assert.True(_g.StepUntil(() => GameWorld.TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)), "the lobby did not come up");
    }

    private void OpenRoom()
    {
        Assert.Equal(true, Lua("require('rooms.rooms').Open('list')"));
        // Tests read cells straight after this call, so the lists get a few frames to lay out
        // first.
        _g.F.StepFrames(3);
    }

    /// <summary>The pooled ranking cell holding the 1-based row; null when none does.</summary>
    private static SceneObject? CellOfRow(int row) =>
        RankList.GetComponentsInChildren<TableItem>(includeInactive: true)
            .Select(c => c.SceneObject)
            .SingleOrDefault(c => UTableView.GetIndex(RankList, c) == row - 1);

    /// <summary>
    /// Gives the text as set, italic tags included, so expected ranks are written with their tags.
    /// </summary>
    private static string TextIn(SceneObject cell, string name) => cell.Transform.Find(name)!.SceneObject.GetComponent<Text>()!.text;

    [Fact]
    public void Scrolled_to_row_9000_the_cells_show_their_ranks_a_pressed_cell_selects_its_player_and_back_returns_to_the_lobby()
    {
        EnterLobby();
        // Taken once the lobby is up, so the log check at the end covers the room's own lines and
        // not those of the start.
        var logged = _g.F.Logs.Lines.Count;
        OpenRoom();
        Assert.Null(SceneObject.Find("lobby"));
        Assert.Equal("<i>1</i>", TextIn(CellOfRow(1)!, "rank"));
        Assert.True(CellOfRow(1)!.Transform.Find("medal")!.SceneObject.ActiveSelf);

        Run("require('rooms.list.room').JumpTo(9000)");
        _g.F.StepFrames(3);

        // Row 9,000 is the first row in the viewport; the rows round it carry their own ranks, the medal stays off.
        var viewport = UiBuilder.ScreenRect((RectTransform)SceneObject.Find("rank_view")!.Transform);
        foreach (var row in new[] { 9000, 9001, 9005 })
        {
            var cell = CellOfRow(row);
            Assert.NotNull(cell);
            Assert.Equal($"<i>{row}</i>", TextIn(cell!, "rank"));
            Assert.False(cell!.Transform.Find("medal")!.SceneObject.ActiveSelf);
        }

        var top = UiBuilder.ScreenRect((RectTransform)CellOfRow(9000)!.Transform);
        // Screen Y grows upwards, so this is the gap from the viewport's top edge down to the
        // row's: the row may start up to 6 below the edge, never above it.
        Assert.InRange(viewport.YMax - top.YMax, 0f, 6f);
        // Ten rows above the viewport no pooled cell holds the row, which shows that the cells
        // were reused and not added to.
        Assert.Null(CellOfRow(8990));

        // A tap on the cell of row 9,002 reaches its button: the stats panel shows that player and the row stands out.
        var pressed = CellOfRow(9002)!;
        _g.F.Input.Tap(UiBuilder.ScreenCenter((RectTransform)pressed.Transform));
        _g.F.StepFrames(3);
        Assert.Equal(9002L, Lua("require('rooms.list.room').selected"));
        // The label's gaps are no-break spaces (U+00A0); under the ordinal comparison a plain
        // space would not match.
        Assert.StartsWith("第\u00A0<i>9002</i>\u00A0名\u00A0·\u00A0", SceneObject.Find("stats_name")!.GetComponent<Text>()!.text, StringComparison.Ordinal);
        // Row 9,001 serves as the unselected neighbour to compare colours with.
        Assert.NotEqual(pressed.GetComponent<Image>()!.Color, CellOfRow(9001)!.GetComponent<Image>()!.Color);

        _g.F.Input.Tap(UiBuilder.ScreenCenter((RectTransform)SceneObject.Find("list_back")!.Transform));
        _g.F.StepFrames(3);
        Assert.Null(Lua("require('rooms.rooms').current"));
        Assert.Null(SceneObject.Find("rank_list"));
        Assert.True(SceneObject.Find("lobby")!.ActiveInHierarchy);
        Assert.DoesNotContain(_g.F.Logs.Lines.Skip(logged), l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_grid_fills_the_viewport_width_the_badge_strips_scroll_sideways_inside_the_wall_and_a_drag_on_a_cell_scrolls_the_ranking()
    {
        EnterLobby();
        OpenRoom();
        var grid = SceneObject.Find("grid_list")!.GetComponent<TableView>()!;
        Assert.Equal(3, grid.columns);
        // Cells with a negative index hold no item and are left out; the left edges of the rest
        // then give one distinct X per column.
        var cells = grid.SceneObject.GetComponentsInChildren<TableItem>(includeInactive: true)
            .Where(c => UTableView.GetIndex(grid.SceneObject, c.SceneObject) >= 0)
            .Select(c => UiBuilder.ScreenRect((RectTransform)c.Transform))
            .ToList();
        Assert.Equal(3, cells.Select(r => r.X).Distinct().Count());
        Assert.Equal("×<i>38</i>", SceneObject.Find("grid_list")!.GetComponentsInChildren<TableItem>()
            .Single(c => UTableView.GetIndex(grid.SceneObject, c.SceneObject) == 0).Transform.Find("count")!.SceneObject.GetComponent<Text>()!.text);

        // A sideways drag on a strip moves the strip and leaves the wall; an upward one moves the wall.
        var strip = (RectTransform)SceneObject.Find("badge_strip_1")!.Transform.Find("badge_row")!;
        var stripContent = (RectTransform)strip.Find("badge_row_content")!;
        var wallContent = (RectTransform)SceneObject.Find("badge_page_content")!.Transform;
        // Both starts are kept, since each drag has to move one of the two contents, and the first
        // must also leave the other exactly where it was.
        var (stripStart, wallStart) = (stripContent.AnchoredPosition, wallContent.AnchoredPosition);
        Drag(UiBuilder.ScreenCenter(strip), new Vector2(-120, 0));
        Assert.True(stripContent.AnchoredPosition.X < stripStart.X - 50, $"the strip is at {stripContent.AnchoredPosition}");
        Assert.Equal(wallStart, wallContent.AnchoredPosition);

        // Begins on the strip again, so only the drag's direction decides that the wall takes it.
        Drag(UiBuilder.ScreenCenter(strip), new Vector2(0, 60));
        Assert.True(wallContent.AnchoredPosition.Y > wallStart.Y + 20, $"the wall is at {wallContent.AnchoredPosition}");

        // A drag begun on a ranking cell scrolls the ranking and presses nothing.
        var rankContent = (RectTransform)RankList.Transform;
        var rankStart = rankContent.AnchoredPosition;
        Drag(UiBuilder.ScreenCenter((RectTransform)CellOfRow(3)!.Transform), new Vector2(0, 200));
        Assert.True(rankContent.AnchoredPosition.Y > rankStart.Y + 150, $"the ranking is at {rankContent.AnchoredPosition}");
        // Row 1 is selected when the room opens. The drag began on row 3, so a press slipping
        // through would have left 3 here.
        Assert.Equal(1L, Lua("require('rooms.list.room').selected"));
    }

    /// <summary>
    /// Moves the finger in six equal parts, one a frame: a drag by (-120, 0) passes -20, -40 and so
    /// on to -120. The step after the touch begins lets the press register before any movement, and
    /// the frames after the release let the content come to rest.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by)
    {
        _g.F.Input.TouchBegin(from);
        _g.F.Step();
        for (var i = 1; i <= 6; i++)
        {
            _g.F.Input.TouchMove(from + (by * i / 6));
            _g.F.Step();
        }

        _g.F.Input.TouchEnd();
        _g.F.StepFrames(30);
    }

    [Fact]
    public void Three_rounds_in_the_room_leave_the_scene_objects_the_lua_references_and_the_bundle_count_flat()
    {
        EnterLobby();

        // Counted once the greeting is back: its line adds a row to the lobby's chat history.
        Assert.True(_g.StepUntil(() => Enumerable.Range(1, 8).Any(i => GameWorld.TextOf("chat_" + i).EndsWith("] 大家好！", StringComparison.Ordinal))));
        var before = Sample();
        var rounds = new List<LiveCounts>();
        for (var round = 0; round < 3; round++)
        {
            OpenRoom();
            // Each round must find a single reference; one left over from the round before would
            // make it 2. A missing record gives null and fails as well.
            Assert.Equal(1, AssetBundleLoadOperation.mIns.GetABLoadRecord("roomlist")?.refCount);
            Run("require('rooms.list.room').JumpTo(9000)");
            _g.F.StepFrames(3);
            Run("require('rooms.list.room').Select(9003)");
            Run("require('rooms.rooms').Close()");
            _g.F.StepFrames(3);
            Assert.Null(AssetBundleLoadOperation.mIns.GetABLoadRecord("roomlist"));
            rounds.Add(Sample());
        }

        var report = before + "\n" + string.Join('\n', rounds);
        Assert.All(rounds, r => Assert.Equal(before.SceneObjects, r.SceneObjects));
        Assert.All(rounds, r => Assert.Equal(before.Behaviours, r.Behaviours));
        // Lua objects may drop below the first sample but not rise above it, whereas the scene
        // counts must match exactly.
        Assert.True(rounds.Max(r => r.LuaObjects) <= before.LuaObjects, report);
        // Memory is compared between the last and the first round, so what the first visit loads
        // for good does not count; 32 KB of drift is allowed.
        Assert.True(rounds[^1].LuaKilobytes - rounds[0].LuaKilobytes <= 32, report);
    }

    /// <summary>
    /// Collects first, so that objects Lua no longer reaches are given up, then steps a few frames
    /// for the host to release them before counting.
    /// </summary>
    private LiveCounts Sample()
    {
        GameWorld.Lua("collectgarbage()");
        _g.F.StepFrames(5);
        return LiveCounts.Of(_g.F.Player, LuaManager.m_luaEnv);
    }
}
