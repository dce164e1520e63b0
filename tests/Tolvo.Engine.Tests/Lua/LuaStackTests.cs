/*
 * Drives a real Lua state through scripts that call into C# and back, to check what happens at the
 * crossing. The constructor registers two helper types whose static methods the scripts call by
 * name, and the error tests use one that throws and one that calls a Lua function back. Errors are
 * checked twice over: caught in the script by pcall, and uncaught, where they reach the test as a
 * LuaScriptException. The remaining tests cover coroutines and the table of C# objects held by
 * Lua, under Lua collections and .NET ones.
 */
using Tolvo.Engine.Lua;

namespace Tolvo.Engine.Tests.Lua;

/// <summary>Errors crossing the boundary both ways, coroutines, and the object table under garbage collection.</summary>
public sealed class LuaStackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so globals and live objects from one
    /// test cannot reach the next.
    /// </summary>
    private readonly LuaState _lua = new();

    public LuaStackTests()
    {
        _lua.Register(typeof(Failing));
        _lua.Register(typeof(Facade));
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void CSharpExceptionBecomesALuaErrorScriptsCanCatch()
    {
        // The last argument to find turns patterns off, so the dots in the message match
        // literally, and "~= nil" turns the position found into a plain true.
        Assert.Equal(new object?[] { false, true }, _lua.Run("local ok, e = pcall(Failing.Throw, 'nope') return ok, e:find('Failing.Throw: InvalidOperationException: nope', 1, true) ~= nil"));
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("Failing.Throw('uncaught')", "thrower"));
        Assert.StartsWith("[string \"thrower\"]:1: Failing.Throw: InvalidOperationException: uncaught", e.LuaMessage);
        Assert.Contains("thrower", e.Traceback);
    }

    [Fact]
    public void LuaErrorInsideACallbackTravelsThroughCSharpToTheOuterScript()
    {
        Assert.Equal(new object?[] { false, true }, _lua.Run("""
            local ok, e = pcall(Failing.CallBack, function() error('deep failure') end)
            return ok, e:find('deep failure', 1, true) ~= nil
            """));
        Assert.Contains("deep failure", Assert.Throws<LuaScriptException>(() => _lua.Run("Failing.CallBack(function() error('deep failure') end)")).Message);
    }

    /// <summary>
    /// The chunk is named "args" and the call stands after a line break, which gives the "[string
    /// "args"]:2:" prefix. The table is the first argument, hence #1.
    /// </summary>
    [Fact]
    public void ArgumentErrorsNameTheMemberAndTheCallingLine() =>
        Assert.Equal(
            "[string \"args\"]:2: bad argument #1 to 'Facade.Add' (number expected, got table)",
            Assert.Throws<LuaScriptException>(() => _lua.Run("local x = 1\nFacade.Add({}, 2)", "args")).LuaMessage);

    [Fact]
    public void RepeatedErrorsAcrossTheBoundaryLeaveTheStateSound()
    {
        for (var round = 0; round < 5; round++)
        {
            // Each pass catches two errors, one thrown in C# and one raised in Lua below a C#
            // frame, so 1000 passes count 2000.
            Assert.Equal(new object?[] { 2000L }, _lua.Run("""
                local n = 0
                for i = 1, 1000 do
                  if not pcall(Failing.Throw, 'x') then n = n + 1 end
                  if not pcall(Failing.CallBack, function() error('y') end) then n = n + 1 end
                end
                return n
                """));
            // Finalizers of dropped wrappers merely queue their Lua references. Housekeeping, run
            // here on the state's own thread, then lets them go before the next round.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _lua.Housekeeping();
        }

        Assert.Equal(new object?[] { 3.0 }, _lua.Run("return Facade.Add(1, 2)"));
    }

    [Fact]
    public void CallsFromInsideACoroutine()
    {
        // The first co(1) yields Add(1, 2) = 3 and the name. The second resumes with b = 4 and
        // returns Add(4, 1) = 5, so C# is entered both before and after a yield.
        Assert.Equal(new object?[] { 3.0, "thing", 5.0 }, _lua.Run("""
            local co = coroutine.wrap(function(a)
              local t = Facade.MakeThing()
              local b = coroutine.yield(Facade.Add(a, 2), t.Name)
              return Facade.Add(b, 1)
            end)
            local first, name = co(1)
            return first, name, co(4)
            """));
    }

    [Fact]
    public void ObjectsAreReleasedWhenLuaCollectsThemAndSlotsAreReused()
    {
        _lua.Run("kept = Facade.MakeThing() kept.Name = 'kept' for i = 1, 5000 do local t = Facade.MakeThing() t.Name = 'n' .. i end");
        // Lua runs an object's finalizer in one cycle and frees its memory in a later one, so
        // collect twice before counting.
        _lua.FullCollect();
        _lua.FullCollect();
        Assert.True(_lua.LiveObjects < 50, "live objects: " + _lua.LiveObjects);

        // Were two live objects to share a slot, neighbours would compare equal and the count
        // would drop below 4999. The global "kept" must also still have its own name after the
        // slots around it are reused.
        Assert.Equal(new object?[] { "kept", 4999L }, _lua.Run("""
            local all = {}
            for i = 1, 5000 do all[i] = Facade.MakeThing() all[i].Name = 'm' .. i end
            local distinct = 0
            for i = 2, 5000 do if all[i] ~= all[i - 1] and all[i].Name ~= all[i - 1].Name then distinct = distinct + 1 end end
            return kept.Name, distinct
            """));
    }

    [Fact]
    public void CallbacksAndCollectedObjectsSurviveGarbageCollectionsOnOtherThreads()
    {
        // Collections stop every thread at unpredictable points while Lua enters C# and collects userdata.
        using var stop = new CancellationTokenSource();
        var collector = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                GC.Collect(0);
                Thread.Sleep(1);
            }
        });
        collector.Start();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(1))
            {
                // Each pass adds three: two caught errors and one sum above zero. A hundred passes
                // give 300.
                Assert.Equal(new object?[] { 300L }, _lua.Run("""
                    local n = 0
                    for i = 1, 100 do
                      if not pcall(Failing.Throw, 'x') then n = n + 1 end
                      if not pcall(Failing.CallBack, function() error('y') end) then n = n + 1 end
                      local t = Facade.MakeThing()
                      t.Name = 'n' .. i
                      if Facade.Add(t.Name:len(), 1) > 0 then n = n + 1 end
                    end
                    return n
                    """));
                _lua.FullCollect();
            }
        }
        finally
        {
            // Runs even when an assertion fails, since a foreground thread left looping would keep
            // the process alive. Join comes before the token source is disposed, because the loop
            // still reads it.
            stop.Cancel();
            collector.Join();
        }
    }
}
