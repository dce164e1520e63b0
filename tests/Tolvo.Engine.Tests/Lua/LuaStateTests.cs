/*
 * Checks the host's side of a Lua state: running and compiling chunks, reading globals, functions
 * and tables, errors, threads, and the end of the state's life. Functions, tables and delegates
 * handed to C# hold references into the state. These may be given up on another thread or by a
 * finalizer, but are released only when Housekeeping runs. Calls belong to the thread that owns
 * the state, and after shutdown old functions and delegates do nothing while a new Run throws.
 * Tests that close the state from inside a script make their own instead of using the shared
 * field.
 */
using Tolvo.Engine.Lua;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Lua;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void RunReturnsResultsAndCompileDoesNotRun()
    {
        // Lua integers arrive as long, and "/" is float division, so 5 / 2 is the double 2.5. The
        // trailing nil keeps its place as null.
        Assert.Equal(new object?[] { 3L, 2.5, "x", true, null }, _lua.Run("return 1 + 2, 5 / 2, 'x', true, nil", "t"));

        // The chunk counts its own runs in a global, so a null "ran" after Compile proves that
        // nothing was executed. Call's arguments reach the chunk as "...", and the int 7 comes
        // back as a long.
        var f = _lua.Compile("ran = (ran or 0) + 1 return ran, ...", "compiled");
        Assert.Null(_lua.GetGlobal("ran"));
        Assert.Equal(new object?[] { 1L, "a", 7L }, f.Call("a", 7));
        Assert.Equal(1L, _lua.GetGlobal("ran"));
    }

    [Fact]
    public void GetFunctionFollowsDottedPathWithRawTypeCheckedReads()
    {
        _lua.Run("""
            startup = { ui = { open = function(n) return n * 2 end }, value = 5 }
            guarded = setmetatable({}, { __index = function() error('must not run') end })
            """);
        Assert.Equal(new object?[] { 42L }, _lua.GetFunction("startup.ui.open")!.Call(21));
        Assert.Null(_lua.GetFunction("startup.value"));         // not a function
        Assert.Null(_lua.GetFunction("startup.value.x"));       // step is not a table
        Assert.Null(_lua.GetFunction("startup.missing.open"));  // step is nil
        Assert.Null(_lua.GetFunction("guarded.open"));          // raw get: the metamethod never runs
        Assert.Null(_lua.GetFunction("nothing"));
    }

    [Fact]
    public void TablesReadByLengthIndexAndKey()
    {
        // Indices start at 1. Key 5 lies beyond the gap at 3 and 4, so Length is 2.
        var t = (LuaTable)_lua.Run("return { 10, 'b', name = 'n', [5] = 5 }")[0]!;
        Assert.Equal(2, t.Length);
        Assert.Equal(10L, t[1]);
        Assert.Equal("b", t[2]);
        Assert.Equal("n", t["name"]);
        Assert.Null(t["none"]);
        // The write goes to the Lua table itself: passed back as an argument, the wrapper arrives
        // in the script as that same table with the new key.
        t["added"] = 3.5;
        Assert.Equal(new object?[] { 3.5 }, _lua.Compile("local t = ... return t.added").Call(t));
    }

    [Fact]
    public void LuaErrorCarriesMessageAndTraceback()
    {
        _lua.Run("""
            function inner() error('broken here') end
            function outer() inner() end
            """, "errors");
        var e = Assert.Throws<LuaScriptException>(() => _lua.GetFunction("outer")!.Call());
        Assert.Contains("broken here", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.Traceback);
        Assert.Contains("inner", e.Traceback);
        Assert.Contains("outer", e.Traceback);
        Assert.Contains(e.Traceback, e.Message);

        // Syntax errors surface as the same exception type, both from Run and from a bare Compile
        // that never gets to execute anything.
        var syntax = Assert.Throws<LuaScriptException>(() => _lua.Run("return +", "bad"));
        Assert.Contains("bad", syntax.LuaMessage);
        Assert.Throws<LuaScriptException>(() => _lua.Compile("x = = 1"));
    }

    [Fact]
    public void CallingFromAnotherThreadThrowsAClearError()
    {
        var f = _lua.Compile("return 1");
        var callback = LuaDelegates.Create<Action<int>>(_lua.Compile("hit = true"));
        var seen = new List<Exception>();
        var thread = new Thread(() =>
        {
            // Covers four ways into the state. Each call has its own catch, so that one refusal
            // doesn't hide the next and no exception escapes the thread, which would end the
            // process.
            foreach (var call in new Action[] { () => f.Call(), () => callback(1), () => _lua.Run("return 1"), () => _lua.GetFunction("print") })
            {
                try
                {
                    call();
                }
                catch (Exception e)
                {
                    seen.Add(e);
                }
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(4, seen.Count);
        Assert.All(seen, e => Assert.Contains("main thread", Assert.IsType<InvalidOperationException>(e).Message));
        // The refused delegate must not have run its chunk, and the state must still work on its
        // own thread afterwards.
        Assert.Null(_lua.GetGlobal("hit"));
        Assert.Equal(new object?[] { 1L }, f.Call());
    }

    [Fact]
    public void HousekeepingReleasesReferencesGivenUpOffTheMainThreadAndByFinalizers()
    {
        // With weak values, probe[1] doesn't keep the table alive. It therefore shows whether the
        // reference held for C# still exists.
        _lua.Run("probe = setmetatable({}, { __mode = 'v' })");
        var table = (LuaTable)_lua.Run("local t = {} probe[1] = t return t")[0]!;
        // Disposing on a foreign thread may not touch Lua, so the release is queued and counted as
        // pending.
        var thread = new Thread(table.Dispose);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, _lua.PendingReleases);

        DropReferences(_lua, 5);
        // A single collection need not find all the dropped wrappers, so try up to five times. The
        // target of 6 is the disposed table plus the five functions.
        for (var i = 0; i < 5 && _lua.PendingReleases < 6; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Equal(6, _lua.PendingReleases);
        _lua.FullCollect();
        Assert.Equal(new object?[] { true }, _lua.Run("return probe[1] ~= nil")); // held until the step runs

        Assert.Equal(6, _lua.Housekeeping());
        Assert.Equal(6, _lua.ReleasedByHousekeeping);
        Assert.Equal(0, _lua.PendingReleases);
        // With the reference gone, this collection can clear the weak entry, which the earlier one
        // could not.
        _lua.FullCollect();
        Assert.Null(_lua.Run("return probe[1]")[0]);
    }

    /// <summary>
    /// Kept out of line so that no local or register in the caller's frame still holds a wrapper
    /// when the collector runs. Inlined, the last function could stay reachable and the count stop
    /// at 5.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropReferences(LuaState lua, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _ = lua.Compile("return " + i);
        }
    }

    [Fact]
    public void ShutDownStateLeavesFunctionsAndDelegatesHarmless()
    {
        var f = _lua.Compile("hit = true");
        var action = LuaDelegates.Create<Action<int>>(_lua.Compile("hit = true"));
        // Returns 5 while the state is open, so the 0 after shutdown is clearly the default of the
        // return type and not the script's answer.
        var counter = LuaDelegates.Create<Func<int>>(_lua.Compile("return 5"));
        Assert.Equal(5, counter());
        _lua.Shutdown();

        // Opened after the shutdown, just before the late calls whose warning it has to catch.
        using var logs = new CaptureLogSink();
        Assert.True(_lua.IsClosed);
        Assert.Empty(f.Call());
        action(3);
        Assert.Equal(0, counter());
        Assert.Contains(logs.Lines, l => l.Message.Contains("after its Lua state was shut down", StringComparison.Ordinal));
        Assert.False(f.IsAlive);
        f.Dispose();
        Assert.Equal(0, _lua.Housekeeping());
        Assert.Throws<ObjectDisposedException>(() => _lua.Run("return 1"));
    }

    /// <summary>
    /// The scripts ask for the close at the top level, inside a callback entered through C#, and
    /// inside a coroutine that then yields. Lua frames are still on the stack each time, and the
    /// second script goes on to call C# again, so the state has to outlast the request.
    /// </summary>
    [Theory]
    [InlineData("closer:Close() return 1")]
    [InlineData("Failing.CallBack(function() closer:Close() end) local three = Facade.Add(1, 2) return three")]
    [InlineData("local co = coroutine.wrap(function() closer:Close() coroutine.yield() end) co() return 1")]
    public void ClosingTheStateFromAScriptWaitsForTheOutermostCall(string script)
    {
        var lua = new LuaState();
        lua.Register(typeof(Failing));
        lua.Register(typeof(Facade));
        lua.SetGlobal("closer", new Closer(lua));
        var later = lua.Compile("return 1");

        // The script's own "return 1" is dropped: once the outermost call ends the state is
        // closed, and Run gives an empty result.
        Assert.Empty(lua.Run(script));
        Assert.True(lua.IsClosed);
        Assert.Empty(later.Call());
        Assert.Throws<ObjectDisposedException>(() => lua.Run("return 1"));
        // A second close, after the one made by the script, must do no harm.
        lua.Dispose();
    }

    [Fact]
    public void ClosingTheStateFromAFinalizerWaitsUntilTheCollectionIsOver()
    {
        var lua = new LuaState();
        lua.SetGlobal("closer", new Closer(lua));
        // The table is garbage at once, so FullCollect runs its __gc function, which asks for the
        // close in the middle of the collection.
        lua.Run("setmetatable({}, { __gc = function() closer:Close() end })");
        lua.FullCollect();
        Assert.True(lua.IsClosed);
        Assert.Equal(0, lua.Housekeeping());
        lua.Dispose();
    }

    /// <summary>
    /// Calls the delegate from the engine's frame loop, where no test or script stands above it to
    /// catch an error.
    /// </summary>
    private sealed class CallbackDriver : Behaviour
    {
        public Action<int>? Callback;

        protected internal override void Update() => Callback?.Invoke(Time.FrameCount);
    }

    [Fact]
    public void ErrorInACallbackCalledByTheEngineIsLoggedAndFramesGoOn()
    {
        using var fixture = new EngineFixture();
        // The counter goes up before the error is raised, so the failing second frame counts too
        // and four frames end with 4.
        var callback = LuaDelegates.Create<Action<int>>(_lua.Compile("""
            local n = ...
            frames = (frames or 0) + 1
            if frames == 2 then error('callback failed on frame ' .. frames) end
            """, "callbacks"));
        new SceneObject("scripted").AddComponent<CallbackDriver>()!.Callback = callback;

        fixture.StepFrames(4);

        Assert.Equal(4L, _lua.GetGlobal("frames"));
        var logged = Assert.Single(fixture.Logs.Errors, e => e.Contains("callback failed on frame 2"));
        Assert.Contains("stack traceback:", logged);
        Assert.Equal(4, fixture.Player.Time.FrameCount);
    }
}
