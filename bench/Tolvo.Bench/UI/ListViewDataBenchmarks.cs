using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tolvo.Engine.Lua;

namespace Tolvo.Bench.UI;

/// <summary>
/// Row changes of a 100,000-row list, each against the least the same change costs in Lua alone: setting the rows
/// (the view counts them, reads every row's "itemheight", lays every row out and sizes the content) against a Lua
/// loop reading every row's "itemheight"; and 1,000 single inserts through the facade with the scripts' insert
/// handler (the rows table, the height, the layout from the changed row on and the content size) at the end and at
/// the front, against the same 1,000 table.insert calls in Lua.
/// Run: dotnet run -c Release --project bench/Tolvo.Bench -- --filter '*ListViewDataBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ListViewDataBenchmarks
{
    private const int Rows = 100_000;

    private ListBenchWorld _world = null!;
    private LuaFunction _readHeights = null!;
    private LuaFunction _setRows = null!;
    private LuaFunction _luaAtEnd = null!;
    private LuaFunction _luaAtFront = null!;
    private LuaFunction _insertAtEnd = null!;
    private LuaFunction _insertAtFront = null!;
    private LuaFunction _freshRows = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new ListBenchWorld(Rows, 1);
        var lua = _world.Lua;
        lua.Run("""
            UTableView.SetInsert(list, function(data, index, script) table.insert(script.luadatas, index, data) end)
            row = { name = 'new', kind = 1 }
            """);
        _freshRows = lua.Compile($"local t = {{}} for i = 1, {Rows} do t[i] = {{ name = 'player ' .. i, kind = i % 4 + 1 }} end rows = t UTableView.SetDatas(list, t)");
        _readHeights = lua.Compile("local n, h = 0, 100 for i = 1, #rows do local r = rows[i] n = n + (r.itemheight or h) end return n");
        _setRows = lua.Compile("UTableView.SetDatas(list, rows)");
        _luaAtEnd = lua.Compile("local t, r = rows, row for i = 1, 1000 do table.insert(t, r) end");
        _luaAtFront = lua.Compile("local t, r = rows, row for i = 1, 1000 do table.insert(t, 1, r) end");
        _insertAtEnd = lua.Compile("local insert, l, r = UTableView.InsertData, list, row for i = 1, 1000 do insert(l, r, 0, 0) end");
        _insertAtFront = lua.Compile("local insert, l, r = UTableView.InsertData, list, row for i = 1, 1000 do insert(l, r, 1, 0) end");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [IterationSetup(Targets = [nameof(LuaInsertsAtTheEnd), nameof(InsertsAtTheEnd), nameof(LuaInsertsAtTheFront), nameof(InsertsAtTheFront)])]
    public void FreshRows() => _freshRows.Call();

    [BenchmarkCategory("set 100,000 rows"), Benchmark(Baseline = true, Description = "Lua reads every row's height")]
    public object? ReadEveryRowHeight() => _readHeights.Call()[0];

    [BenchmarkCategory("set 100,000 rows"), Benchmark(Description = "SetDatas")]
    public void SetDatas() => _setRows.Call();

    [BenchmarkCategory("1,000 inserts at the end"), Benchmark(Baseline = true, Description = "Lua table.insert")]
    public void LuaInsertsAtTheEnd() => _luaAtEnd.Call();

    [BenchmarkCategory("1,000 inserts at the end"), Benchmark(Description = "InsertData")]
    public void InsertsAtTheEnd() => _insertAtEnd.Call();

    [BenchmarkCategory("1,000 inserts at the front"), Benchmark(Baseline = true, Description = "Lua table.insert")]
    public void LuaInsertsAtTheFront() => _luaAtFront.Call();

    [BenchmarkCategory("1,000 inserts at the front"), Benchmark(Description = "InsertData")]
    public void InsertsAtTheFront() => _insertAtFront.Call();
}
