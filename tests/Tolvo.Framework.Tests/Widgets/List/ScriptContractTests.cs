/*
 * Runs the list through the Lua calls that scripts use and checks the resulting rows, heights,
 * positions, errors and lifetimes. Scripts register handlers and sizes and hand over a row table;
 * the view is started and stepped, and results are read back either with Lua expressions or from
 * the view itself. The Lua helpers are static and name no world, so they work on the state that
 * the world in the field sets up. Insert and remove positions count from 1, while the index of a
 * cell and the lookup of one row count from 0.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;

namespace Tolvo.Framework.Tests.Widgets.List;

/// <summary>The list as the scripts drive it through <see cref="UTableView"/>, in real Lua with the default handlers.</summary>
public sealed class ScriptContractTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a world and Lua globals of its
    /// own, closed again by Dispose.
    /// </summary>
    private readonly ListWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static string Text(string expression) => ListWorld.Eval<string>(expression);

    [Fact]
    public void TheContractInItsOrderShowsAndEditsTheRows()
    {
        // The size handler runs before the rows are set because row heights and the window count
        // come from the template's size. The part cached in the pre-render handler counts how
        // often a cell needs a new one.
        ListWorld.Lua("""
            rendered, made = {}, 0
            UTableView.SetPreRender(list, function(cell, row, data)
              UTableView.GetSafeItem(cell, 'part', function() made = made + 1 return { cell = cell } end)
            end)
            UTableView.SetItemRender(list, function(cell, row, data)
              rendered[#rendered + 1] = data.name .. '@' .. UTableView.GetIndex(list, cell)
            end)
            UTableView.SetPadding(list, { top = 10, paddingy = 5 })
            UTableView.SetTileItemSize(list, function(w, h) return w, h + 20 end)
            local rows = {}
            for i = 1, 30 do rows[i] = { name = 'r' .. i } end
            UTableView.SetDatas(list, rows)
            UTableView.RefreshView(list, -1, -1)
            """);
        _w.Start();

        // The template grew to 120 before the rows were set: the window counts ceil(720 / 125) + 2 rows.
        Assert.Equal(8, ListWorld.Eval<int>("UTableView.GetShowItemCount(list)"));
        // The index read inside the render handler is already the new one, so a cell is tied to
        // its row before it is rendered.
        Assert.Equal("r1@0 r2@1 r3@2 r4@3 r5@4 r6@5 r7@6 r8@7", Text("table.concat(rendered, ' ')"));
        // One cached part per pooled cell, and one for the template, pre-rendered when the view started.
        Assert.Equal(9, ListWorld.Eval<int>("made"));
        // Top margin 10, a leading gap of 5, and 30 rows of 120 + 5 each: 3765.
        Assert.Equal(new Vector2(400, 10 + 5 + (125 * 30)), _w.Content.SizeDelta);
        var first = _w.Cells().Single(c => c.Row == 0).Cell;
        // The centre of the first row lies 10 + 5 + 120 / 2 = 75 below the top.
        Assert.Equal(new Vector3(200, -75, 0), first.Transform.LocalPosition);

        // Position 1 puts the row in front. The insert changes rows and heights, and the refresh
        // then renders the window with them.
        ListWorld.Lua("""
            rendered = {}
            UTableView.InsertData(list, { name = 'new' }, 1, 0)
            UTableView.RefreshView(list, 0, -1)
            """);
        _w.Step();
        Assert.Equal("new@0 r1@1 r2@2 r3@3 r4@4 r5@5 r6@6 r7@7", Text("table.concat(rendered, ' ')"));
        // This lookup counts from 0, so 1 is the second row, which is r1 now that the new one
        // stands before it.
        Assert.Equal("r1", Text("UTableView.GetOneData(list, 1).name"));

        // There is no refresh call here: the changed height of row 1 by itself gets the window
        // rendered again.
        ListWorld.Lua("""
            rendered = {}
            UTableView.RemveData(list, 1)
            UTableView.RefreshRealSize(list, 1, 300)
            """);
        _w.Step();
        Assert.Equal("r1@0 r2@1 r3@2 r4@3 r5@4 r6@5 r7@6 r8@7", Text("table.concat(rendered, ' ')"));
        // Row 1 is 300 high now: its centre is 150 below the top margin and gap, the next row 150 + 5 + 60 below it.
        Assert.Equal(new Vector3(200, -165, 0), _w.Cells().Single(c => c.Row == 0).Cell.Transform.LocalPosition);
        Assert.Equal(new Vector3(200, -380, 0), _w.Cells().Single(c => c.Row == 1).Cell.Transform.LocalPosition);
        // Still 9, so neither the insert nor the removal created a cell or dropped a cached part.
        Assert.Equal(9, ListWorld.Eval<int>("made"));
    }

    [Fact]
    public void DefaultHandlersInsertAndRemoveRowsAndHeightsFollow()
    {
        ListWorld.Lua("""
            inserted = {}
            UTableView.SetDatas(list, { { id = 'a' }, { id = 'b' }, { id = 'c', itemheight = 50 } })
            """);
        _w.Start();
        var v = _w.View;
        // A row table's own itemheight replaces the template height of 100, as for the third row.
        Assert.Equal(new[] { 100f, 100, 50 }, v.itemRealHeight);

        // Positions outside the list append: 0 puts d at the end and 99 puts e after it, while 2
        // places x before b. A height of 0 means the template's 100, so only x gets a height of
        // its own.
        ListWorld.Lua("""
            UTableView.InsertData(list, { id = 'd' }, 0, 0)
            UTableView.InsertData(list, { id = 'e' }, 99, 0)
            UTableView.InsertData(list, { id = 'x' }, 2, 70)
            """);
        Assert.Equal("a x b c d e", Ids());
        Assert.Equal(new[] { 100f, 70, 100, 50, 100, 100 }, v.itemRealHeight);
        Assert.Equal(6, v.recordCount);
        using (var row = (LuaTable)ListWorld.Lua("return { id = 'f' }")[0]!)
        {
            // The position really used is returned: with six rows, -3 appends as the seventh.
            Assert.Equal(7, v.InsertData(row, -3, 0));
        }

        // Removal does not clamp as insertion does: 0 and 8 lie outside 1 to 7 and leave the rows
        // alone.
        Assert.Equal(-1, v.RemoveDataAt(0));
        Assert.Equal(-1, v.RemoveDataAt(8));
        Assert.Equal(7, v.itemRealHeight.Count);
        // The result is -1 for a successful removal as well, so the ids and heights below are what
        // show that x is gone.
        Assert.Equal(-1, v.RemoveDataAt(2));
        Assert.Equal("a b c d e f", Ids());
        Assert.Equal(new[] { 100f, 100, 50, 100, 100, 100 }, v.itemRealHeight);

        // The handlers got the view itself: its row table reads back as the one the scripts hold.
        Assert.True(ListWorld.Eval<bool>("rawequal(UTableView.GetDatas(list), UTableView.GetDatas(list))"));
        // The expression for same gives the index only if the tables are identical and false
        // otherwise, so reading 1 afterwards proves both the table and the position.
        ListWorld.Lua("""
            UTableView.SetInsert(list, function(data, index, script)
              same = rawequal(script.luadatas, UTableView.GetDatas(list)) and index
              table.insert(script.luadatas, index, data)
            end)
            UTableView.InsertData(list, { id = 'f' }, 1, 0)
            """);
        Assert.Equal(1, ListWorld.Eval<int>("same"));
    }

    private static string Ids() => Text("(function() local t = {} for i, r in ipairs(UTableView.GetDatas(list)) do t[i] = r.id end return table.concat(t, ' ') end)()");

    [Fact]
    public void TheDefaultInsertHandlerMakesTheRowTableWhenThereIsNone()
    {
        _w.Start();
        // No row table was ever set. Position 5 is brought down to 1, the only place in an empty
        // list.
        ListWorld.Lua("UTableView.InsertData(list, { id = 'only' }, 5, 0)");
        Assert.Equal("only", Ids());
        Assert.Equal(1, _w.View.recordCount);
        Assert.Equal(new[] { 100f }, _w.View.itemRealHeight);
    }

    [Fact]
    public void WithoutALuaStateTheHeightIsStillInserted()
    {
        _w.Start();
        _w.Host.ShutDownLuaEnv();
        // Position 4 becomes 1 as there are no heights yet. With the Lua state shut down no
        // handler can run, but the height is still added with the template's 100.
        Assert.Equal(1, _w.View.InsertData(null, 4, 0));
        Assert.Equal(new[] { 100f }, _w.View.itemRealHeight);
        Assert.Null(_w.View.onDataInsert);
    }

    [Fact]
    public void AMissingListGivesTheDefaultsAndCallsNothing()
    {
        _w.Start();
        // Each call is made on nil, on an object without a list and on a destroyed one. Because f
        // is passed wherever a callback fits, the called flag shows whether any of them ran it.
        // The nil results go through tostring because table.concat raises an error on nil.
        var results = ListWorld.Lua("""
            local plain = ZNode.CreateEmpty('plain')
            local dead = ZNode.CreateEmpty('dead')
            ZNode.DestroyImmediate(dead)
            local called = false
            local function f() called = true return 1, 2 end
            local function probe(o)
              UTableView.SetPreRender(o, f) UTableView.SetItemRender(o, f) UTableView.SetItemDispose(o, f)
              UTableView.SetInsert(o, f) UTableView.SetRemove(o, f) UTableView.SetDatas(o, { {} })
              UTableView.CalcPage(o) UTableView.InitItemsHeight(o, { 1 }) UTableView.RefreshRealSize(o, 1, 5)
              UTableView.RefreshView(o, 0, -1) UTableView.InsertData(o, {}, 1, 0) UTableView.RemveData(o, 1)
              UTableView.MoveTo(o, 1, 0, 0) UTableView.SetTileItemSize(o, f) UTableView.GetPadding(o, f)
              UTableView.SetPadding(o, { top = 1 }) UTableView.Adapatation_RimPal(o) UTableView.ClearAllItem(o)
              UTableView.SaveItem(o, 'k', 1)
              return table.concat({ UTableView.GetIndex(o, o), UTableView.GetShowItemCount(o), tostring(UTableView.GetDatas(o)),
                tostring(UTableView.GetOneData(o, 0)), tostring(UTableView.GetTileItem(o)), tostring(UTableView.GetItem(o, 'k')),
                tostring(UTableView.GetSafeItem(o, 'k', f)) }, ' ')
            end
            return probe(nil), probe(plain), probe(dead), called, UTableView.GetIndex(list, plain), UTableView.GetIndex(list, nil)
            """);
        // Each probe gives index -1, count 0 and five nils. The last two values are the index of a
        // foreign object and of nil in a real list; they are long because Lua integers arrive as
        // such.
        Assert.Equal(["-1 0 nil nil nil nil nil", "-1 0 nil nil nil nil nil", "-1 0 nil nil nil nil nil", false, -1L, -1L], results);
    }

    [Fact]
    public void CachedCellValuesCallBackOncePerKey()
    {
        _w.SetRows(20);
        _w.Start();
        // The second request for 'a' finds the stored value and leaves the counter alone, so 'b'
        // gets number 2. Without a callback a missing key gives nil and nothing is stored for it.
        ListWorld.Lua("""
            cell, made = UTableView.GetTileItem(list), 0
            local function make() made = made + 1 return { n = made } end
            first = UTableView.GetSafeItem(cell, 'a', make)
            again = UTableView.GetSafeItem(cell, 'a', make)
            other = UTableView.GetSafeItem(cell, 'b', make)
            none = UTableView.GetSafeItem(cell, 'c')
            """);
        Assert.Equal(2, ListWorld.Eval<int>("made"));
        Assert.True(ListWorld.Eval<bool>("rawequal(first, again) and other.n == 2 and none == nil"));
        Assert.True(ListWorld.Eval<bool>("UTableView.GetItem(cell, 'c') == nil and UTableView.GetItem(cell, 'a') == first"));

        // Emptying the pooled cells' stores leaves the template's.
        var pooled = _w.Cells()[0].Cell;
        ListWorld.Env.SetGlobal("pooled", pooled);
        // The pooled cell gets a value first, so the nil read below comes from the clearing and
        // not from a store that was empty anyway.
        ListWorld.Lua("UTableView.SaveItem(pooled, 'a', 5) UTableView.ClearAllItem(list)");
        Assert.True(ListWorld.Eval<bool>("UTableView.GetItem(pooled, 'a') == nil and UTableView.GetItem(cell, 'a') == first"));
    }

    [Fact]
    public void MarginsAreReportedInOrderAndSetKeyByKey()
    {
        var v = _w.View;
        (v.top, v.right, v.left, v.bottom, v.padding) = (1, 2, 3, 4, new Vector2(5, 6));
        // The key down sets the bottom margin. A value that is not a number is skipped, so right
        // stays 2, and keys left out keep their values.
        ListWorld.Lua("UTableView.SetPadding(list, { down = 9, right = 'wide' })");
        Assert.Equal((1f, 2f, 3f, 9f, new Vector2(5, 6)), (v.top, v.right, v.left, v.bottom, v.padding));
        // The callback gets top, right, left, bottom, then the two paddings. The numbers arrive as
        // Lua floats, hence the .0 in the text.
        Assert.Equal("1.0 2.0 3.0 9.0 5.0 6.0", Text("(function() local r UTableView.GetPadding(list, function(...) r = table.concat({ ... }, ' ') end) return r end)()"));

        ListWorld.Lua("UTableView.SetPadding(list, { top = 7, right = 8, left = 9, down = 10, paddingx = 11, paddingy = 12 })");
        Assert.Equal((7f, 8f, 9f, 10f, new Vector2(11, 12)), (v.top, v.right, v.left, v.bottom, v.padding));
    }

    [Fact]
    public void TheViewReleasesWhatItKeptAndTheFacadeWhatItUsed()
    {
        // The table has weak keys, so an entry vanishes once nothing else holds its value. Each
        // value is created inside the call that passes it on, which leaves the view and the facade
        // as the only possible holders.
        ListWorld.Lua("""
            weak = setmetatable({}, { __mode = 'k' })
            local function keep(v, name) weak[v] = name return v end
            UTableView.SetPreRender(list, keep(function() end, 'replaced'))
            UTableView.SetPreRender(list, keep(function() end, 'pre'))
            UTableView.SetItemRender(list, keep(function() end, 'render'))
            UTableView.SetItemDispose(list, keep(function() end, 'dispose'))
            UTableView.SetInsert(list, keep(function(d, i, s) table.insert(s.luadatas, i, d) end, 'insert'))
            UTableView.SetRemove(list, keep(function(t, i) table.remove(t, i) end, 'remove'))
            UTableView.SetDatas(list, keep({ { id = 1 }, { id = 2 } }, 'replaced rows'))
            UTableView.SetDatas(list, keep({ { id = 1 }, { id = 2 } }, 'rows'))
            UTableView.SetTileItemSize(list, keep(function(w, h) return w, h end, 'size'))
            UTableView.GetPadding(list, keep(function() end, 'report'))
            UTableView.SetPadding(list, keep({ top = 1 }, 'margins'))
            UTableView.InsertData(list, keep({ id = 3 }, 'inserted'), 0, 0)
            UTableView.RemveData(list, 3)
            """);
        _w.Start();
        var pooled = _w.Cells()[0].Cell;
        ListWorld.Env.SetGlobal("pooled", pooled);
        ListWorld.Lua("UTableView.SaveItem(pooled, 'part', {}) weak[UTableView.GetItem(pooled, 'part')] = 'saved' ");
        // Kept are the current handlers, the current row table and the saved part. Gone are the
        // replaced handler and rows, the size and padding arguments that are used only during
        // their call, and the row that was inserted and removed again. The collection runs twice
        // because values held by finalized objects may only be freed in the next cycle.
        Assert.Equal("dispose insert pre remove render rows saved", Alive());

        // The Lua global still holds the destroyed cell, so the saved part must be released by the
        // view's teardown and not by the cell being collected.
        EngineObject.Destroy(_w.Content.SceneObject);
        _w.Step();
        Assert.Equal("", Alive());
    }

    /// <summary>The names of the values still reachable after a full collection, sorted.</summary>
    private static string Alive() => Text("""
        (function()
          collectgarbage() collectgarbage()
          local t = {}
          for _, name in pairs(weak) do t[#t + 1] = name end
          table.sort(t)
          return table.concat(t, ' ')
        end)()
        """);

    [Fact]
    public void AFailingInsertOrRemoveHandlerRaisesAtTheCallerAndLeavesTheHeights()
    {
        _w.SetRows(3);
        _w.Start();

        // The scripts shrank the rows without a recount: the default handlers fail on positions past the end.
        var results = ListWorld.Lua("""
            table.remove(rows) table.remove(rows)
            local ok1, e1 = pcall(UTableView.InsertData, list, {}, 3, 0)
            local ok2, e2 = pcall(UTableView.RemveData, list, 3)
            return ok1, e1, ok2, e2
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("position out of bounds", (string)results[1]!, StringComparison.Ordinal);
        Assert.Equal(false, results[2]);
        Assert.Contains("position out of bounds", (string)results[3]!, StringComparison.Ordinal);
        // The heights stay at three, which shows that the view changes them only after the handler
        // has succeeded.
        Assert.Equal(3, _w.View.itemRealHeight.Count);
        Assert.Equal(1, ListWorld.Eval<int>("#rows"));
    }

    [Fact]
    public void DrawingErrorsAreLoggedAndTheViewGoesOn()
    {
        _w.SetRows(20);
        ListWorld.Lua("""
            rendered = {}
            UTableView.SetPreRender(list, function(cell, row) if row == 3 then error('no pre-render for 3') end end)
            UTableView.SetItemRender(list, function(cell, row)
              if row == 5 then error('no render for 5') end
              rendered[#rendered + 1] = row
            end)
            """);
        _w.Start();
        _w.Step();

        // Row 3 is rendered although its pre-render failed, and only row 5 is missing; one failing
        // row does not stop the queue.
        Assert.Equal("1 2 3 4 6 7 8 9 10", Text("table.concat(rendered, ' ')"));
        var errors = _w.Engine.Logs.Errors;
        Assert.Contains(errors, e => e.Contains("no pre-render for 3", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("no render for 5", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
    }

    [Fact]
    public void CellsAreDisposedInSlotOrderWhenTheListIsDestroyedOnly()
    {
        _w.SetRows(30);
        ListWorld.Lua("""
            disposed = {}
            UTableView.SetItemDispose(list, function(item, slot) disposed[#disposed + 1] = { slot, item } end)
            """);
        _w.Start();
        var pooled = _w.Cells().Select(c => c.Cell.GetComponent<TableItem>()).ToArray();

        // Hiding and showing the list must not dispose cells, since they are used again
        // afterwards; only destruction does.
        _w.List.SetActive(false);
        _w.Step();
        _w.List.SetActive(true);
        Assert.Equal(0, ListWorld.Eval<int>("#disposed"));

        EngineObject.Destroy(_w.List);
        _w.Step();
        using var disposed = (LuaTable)ListWorld.Env.GetGlobal("disposed")!;
        Assert.Equal(10, disposed.Length);
        // Slots count from 1 in Lua and the array from 0. The handler gets the TableItem
        // component, not the cell's scene object.
        for (var slot = 1; slot <= 10; slot++)
        {
            using var entry = (LuaTable)disposed[slot]!;
            Assert.Equal((long)slot, entry[1]);
            Assert.Same(pooled[slot - 1], entry[2]);
        }
    }
}
