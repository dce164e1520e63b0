/*
 * Checks that LuaState stops scripts that exceed their time or memory budget and remains usable
 * afterwards. Both kinds of overrun reach the caller as LuaScriptException, and a time overrun is
 * also logged, which the captured log shows. The shared state gets 50 milliseconds; the memory
 * tests raise that to five minutes so that the memory limit is met first. One test turns budgets
 * off and calls the native API directly to check the layout and hook behaviour that stopping a
 * script rests on.
 */
using System.Runtime.CompilerServices;
using Tolvo.Engine.Lua;

namespace Tolvo.Engine.Tests.Lua;

public sealed class LuaBudgetTests : IDisposable
{
    private readonly LuaState _lua = new() { TimeBudget = TimeSpan.FromMilliseconds(50) };
    private readonly CaptureLogSink _logs = new();

    public LuaBudgetTests()
    {
        _lua.Register(typeof(Failing));
        _lua.Register(typeof(Facade));
        _lua.Register(typeof(Big));
    }

    public void Dispose()
    {
        _lua.Dispose();
        _logs.Dispose();
    }

    /// <summary>
    /// A byte array reaches Lua as a string, so the requested size has to be allocated in Lua's
    /// memory after the C# method has returned.
    /// </summary>
    public static class Big
    {
        public static byte[] Bytes(int count) => new byte[count];
    }

    /// <summary>
    /// Most rows wrap the endless loop in something that catches errors: pcall, an xpcall handler,
    /// a coroutine, a C# callback or a reader for load. If the overrun could be caught for good,
    /// the outer loop would go on and the test would hang.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("return pcall(function() while true do end end)")]
    [InlineData("while true do xpcall(function() while true do end end, function(m) while true do end end) end")]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end")]
    [InlineData("local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do pcall(co) end")]
    [InlineData("while true do pcall(Failing.CallBack, function() while true do end end) end")]
    [InlineData("while true do pcall(load, function() while true do end end) end")]
    public void AnEndlessScriptIsStoppedAndNothingSwallowsTheOverrun(string script)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run(script, "endless"));
        Assert.Equal("script ran too long: endless", e.LuaMessage);
        Assert.Contains(_logs.Errors, l => l.StartsWith("script ran too long: endless", StringComparison.Ordinal));

        // The state goes on, with a fresh budget and the hook back in place for the next call.
        Assert.Equal(new object?[] { 2L }, _lua.Run("return 1 + 1"));
        Assert.Equal(new object?[] { true, 3L }, _lua.Run("return pcall(function() return 3 end)"));
        // The same script must be stopped a second time, which shows that the first overrun did
        // not use up the mechanism.
        Assert.Throws<LuaScriptException>(() => _lua.Run(script, "again"));
    }

    [Fact]
    public void ACalledFunctionThatRunsTooLongIsNamedByWhereItWasDefined()
    {
        // The = in the chunk name makes Lua show the rest as it is. The function starts on the
        // second line of the chunk, hence spinner:2.
        using var spin = (LuaFunction)_lua.Run("local x = 0\nreturn function()\n  while true do x = x + 1 end\nend", "=spinner")[0]!;
        var e = Assert.Throws<LuaScriptException>(() => spin.Call());
        Assert.Equal("script ran too long: spinner:2", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.Traceback);

        // A coroutine suspended while a call overran keeps working; one made afterwards inherits the hook again.
        _lua.Run("co = coroutine.wrap(function() while true do n = (n or 0) + 1 coroutine.yield() end end) co()");
        Assert.Throws<LuaScriptException>(() => _lua.Run("while true do end"));
        // The first co() set n to 1 and yielded. Reaching 2 proves that it resumed where it stood
        // before the overrun.
        Assert.Equal(new object?[] { 2L }, _lua.Run("co() return n"));
        Assert.Throws<LuaScriptException>(() => _lua.Run("coroutine.wrap(function() while true do end end)()"));
    }

    [Fact]
    public void TheOverrunRestsOnTheLuaAbi()
    {
        // Without budgets the state leaves the hook slot free, so the test can install its own
        // below.
        using var bare = new LuaState(budgets: false);
        // Lua 5.4 reports its version as 504. The native library fills the debug record in place,
        // so the managed struct must have the matching size.
        Assert.Equal(504.0, LuaNative.lua_version(bare.L));
        Assert.Equal(136, Unsafe.SizeOf<LuaDebug>());

        // lua_Debug: what the host reads of a function's definition.
        using var f = (LuaFunction)bare.Run("\nreturn function() end", "=abi")[0]!;
        Assert.Equal("abi:2", bare.Describe(f));

        // luaL_error as a count hook: its format is the record, whose first field is the count event code.
        LuaNative.lua_sethook(bare.L, LuaState.RaiseError, LuaNative.MaskCount, 1);
        var e = Assert.Throws<LuaScriptException>(() => bare.Run("local x = 1", "=hooked"));
        // The record starts with the integer 3, LUA_HOOKCOUNT. Read as a C string on a
        // little-endian machine it is the byte 3 followed by a terminating zero, so the message
        // ends there.
        Assert.EndsWith("\u0003", e.LuaMessage);
        // The hook fires after every instruction, so while it stays installed the next chunk would
        // fail as well.
        LuaNative.lua_sethook(bare.L, IntPtr.Zero, 0, 0);
        Assert.Equal(new object?[] { 1L }, bare.Run("return 1"));
    }

    /// <summary>
    /// Covers many small tables, many strings, a single request of 1 &lt;&lt; 30 bytes, and growth
    /// inside a coroutine, which has to count towards the same budget.
    /// </summary>
    [Theory]
    [InlineData("local t = {} while true do t[#t + 1] = {} end")]
    [InlineData("local t = {} while true do t[#t + 1] = ('x'):rep(1000) .. #t end")]
    [InlineData("local s = ('x'):rep(1 << 30)")]
    [InlineData("local co = coroutine.wrap(function() local t = {} while true do t[#t + 1] = {} end end) co()")]
    public void AScriptThatAllocatesWithoutEndGetsNotEnoughMemory(string script)
    {
        // 16 << 20 is 16,777,216 bytes.
        _lua.MemoryBudget = 16 << 20;
        _lua.TimeBudget = TimeSpan.FromMinutes(5);
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run(script, "hungry"));
        Assert.Contains("not enough memory", e.LuaMessage);

        // Scripts see the same error, and the state is usable once the garbage has gone.
        Assert.Equal(new object?[] { false, true }, _lua.Run($"local ok, m = pcall(function() {script} end) return ok, m:find('not enough memory') ~= nil"));
        // The tables need room that the failed script had taken, so this passes once its garbage
        // has been released.
        Assert.Equal(new object?[] { 20000L }, _lua.Run("local t = {} for i = 1, 20000 do t[i] = { i } end return #t"));
    }

    [Fact]
    public void AFunctionCalledFromLuaThatComesBackOverBudgetFailsWithNotEnoughMemory()
    {
        _lua.MemoryBudget = 16 << 20;
        _lua.TimeBudget = TimeSpan.FromMinutes(5);
        // The first pcall fills keep until memory runs out, and keep still holds it. The 4 << 20
        // bytes (4 MiB) returned by Big.Bytes then do not fit, and pcall must report that. Once
        // keep is nil, the 1000-byte string succeeds.
        var results = _lua.Run("""
            local keep = {}
            pcall(function() while true do keep[#keep + 1] = ('x'):rep(10000) .. #keep end end)
            local ok, m = pcall(Big.Bytes, 4 << 20)
            keep = nil
            return ok, m, #Big.Bytes(1000)
            """);
        Assert.Equal(false, results[0]);
        Assert.EndsWith("not enough memory", (string)results[1]!);
        Assert.Equal(1000L, results[2]);
    }

    /// <summary>
    /// MemoryCounted must match Lua's own figure at rest, after churn and after a collection. A
    /// drift would make the budget trip too early or too late.
    /// </summary>
    [Fact]
    public void TheAllocatorCountsWhatLuaCounts()
    {
        Assert.Equal(_lua.MemoryByLua, _lua.MemoryCounted);
        // Mixes tables, strings, closures, a coroutine and a 100,000-character string, then drops
        // 2,500 of the 5,000 entries, so memory is taken, resized and released. The global kept
        // holds the rest until the next chunk.
        _lua.Run("""
            local t = {}
            for i = 1, 5000 do t[i] = { i, tostring(i) .. 'x', function() return i end } end
            for i = 1, 5000, 2 do t[i] = nil end
            local co = coroutine.wrap(function(...) local s = table.concat({ ... }) coroutine.yield(s) end)
            co('a', 'b', ('c'):rep(100000))
            kept = t
            """);
        Assert.Equal(_lua.MemoryByLua, _lua.MemoryCounted);
        _lua.Run("kept = nil collectgarbage()");
        Assert.Equal(_lua.MemoryByLua, _lua.MemoryCounted);
    }
}
