/*
 * Checks LuaManager, the host of the game's Lua state, from both sides: C# calls into scripts, and
 * scripts use the engine classes exposed to them. The constructor loads the script bundles before
 * it launches the host, because the entry module is read from them. The state, the per-frame
 * events and the housekeeping time are static members of LuaManager, so tests reach them without
 * the instance and Dispose has to shut the state down. Frames pass only when a test steps the
 * engine, which makes event arguments, touch codes and timings exact enough to assert.
 */
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Framework.Tests.Bundles;

namespace Tolvo.Framework.Tests.Lua;

public sealed class LuaHostTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private readonly LuaManager _host;

    public LuaHostTests()
    {
        var done = false;
        // The callback may come some frames later, so the engine is stepped until it has.
        // Launching earlier would leave the entry module without its bundle.
        AssetBundleManager.LoadIntelligentAssetBundle(() => done = true, ["allvblua_start", "allvblua_ui"]);
        Assert.True(_w.StepUntil(() => done));
        _host = ManagerCenter.AddManager<LuaManager>();
        _host.Launch();
    }

    /// <summary>
    /// Runs also after tests that have already shut the state down or destroyed the host, so
    /// ShutDownLuaEnv must bear a repeated call. The state goes before the engine world it works
    /// in.
    /// </summary>
    public void Dispose()
    {
        _host.ShutDownLuaEnv();
        _w.Dispose();
    }

    /// <summary>
    /// Prefixes the text with return, so it takes an expression and not statements, and gives the
    /// first result only. Without a Lua state CallString answers null and this throws.
    /// </summary>
    private static object? Eval(string chunk) => LuaManager.CallString("return " + chunk, "test")![0];

    [Fact]
    public void EntryModuleComesFromItsBundleWithChineseText()
    {
        Assert.True(_host.IsReady);
        Assert.Equal("中文", Eval("startup.name"));
        Assert.Equal(42L, Convert.ToInt64(Eval("require 'start.util'"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("主界面", Eval("require('ui.main.view').title"));
        // The global and the module table are one object, so a later require of the entry module
        // gets the running one and not a second copy.
        Assert.True((bool)Eval("package.loaded['start.startup'] == startup")!);
    }

    [Fact]
    public void ModuleErrorsNameTheChunkAndMissingModulesTakeLuasPath()
    {
        var broken = Assert.Throws<LuaScriptException>(() => LuaManager.CallString("require 'start.broken'", "test"));
        // The chunk is named by its path with slashes, and the 2 is the line of the error in that
        // module.
        Assert.Contains("\"start/broken\"]:2:", broken.LuaMessage, StringComparison.Ordinal);

        var missing = Assert.Throws<LuaScriptException>(() => LuaManager.CallString("require 'start.nothere'", "test"));
        Assert.Contains("module 'start.nothere' not found", missing.LuaMessage, StringComparison.Ordinal);

        // A module without a folder is not served, even when such an asset exists.
        var top = Assert.Throws<LuaScriptException>(() => LuaManager.CallString("require 'startup'", "test"));
        Assert.Contains("module 'startup' not found", top.LuaMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void LoaderMapsModulesToBundlesAndAssets()
    {
        // The loader rewrites the name through the ref parameter, dots to slashes, and that path
        // becomes the chunk name seen in error messages. It answers null both for a name without a
        // folder (config) and for one whose folder has no bundle (nobundle.x).
        var name = "ui.main.view";
        Assert.NotNull(_host.GetLuaScriptLoader(ref name));
        Assert.Equal("ui/main/view", name);
        var top = "config";
        Assert.Null(_host.GetLuaScriptLoader(ref top));
        var unknown = "nobundle.x";
        Assert.Null(_host.GetLuaScriptLoader(ref unknown));
    }

    [Fact]
    public void ScriptFacingClassesAreGlobalsAndHiddenOnesAreNot()
    {
        foreach (var type in ScriptBindings.Classes)
        {
            Assert.True((bool)Eval($"type({type.Name}) == 'table'")!, type.Name);
        }

        // Reading an unset global gives nil in Lua and does not raise an error, so the comparison
        // is enough to show that a name is not exposed.
        foreach (var hidden in new[] { "ManagerCenter", "QEVLogger", "AssetBundleLoadOperation", "ResourcesLoadOperation", "vAssetBundlesSuffix", "import", "luanet" })
        {
            Assert.True((bool)Eval($"{hidden} == nil")!, hidden);
        }

        Assert.Equal("allvblua", Eval("Common.luaFolder"));
        Assert.Equal("a.dat", Eval("CTool.GetABName('a')"));
        // The result is a C# array, hence index 0 and not Lua's 1. A bundle the manifest does not
        // know still yields its own file name.
        Assert.Equal("never-packed.dat", Eval("ManifestManager.GetDependencies(false, 'never-packed')[0]"));
    }

    [Fact]
    public void ScriptsLoadBundlesAndAssetsThroughTheManager()
    {
        // The asset is requested inside the callback because its bundle must be loaded by then.
        // The last call passes nil for the callback, which is allowed.
        LuaManager.CallString("""
            AssetBundleManager.LoadAsyncAssetBundles(function()
              loaded = true
              AssetBundleManager.LoadAsyncAsset(function(asset) text = asset.Text end, 'a', 'Assets/allres/a/a.txt')
            end, { 'a', 'b' })
            AssetBundleManager.LoadIntelligentAssetBundle(nil, { 'c' })
            """, "test");
        Assert.True(_w.StepUntil(() => Eval("text") is not null));
        Assert.Equal("text of a", Eval("text"));
        // Nothing calls back for c, so its reference count is what tells that it has loaded.
        Assert.True(_w.StepUntil(() => BundleWorld.RefCount("c") == 1));
        LuaManager.CallString("AssetBundleManager.UnLoadAssetBundles(false, { 'a', 'b', 'c' })", "test");
        Assert.Null(BundleWorld.Loader.GetABLoadRecord("b"));
        // The function expression wraps statements so that Eval can run them. No frame passes
        // between the load and the read, so b must be back as soon as the synchronous call
        // returns.
        Assert.Equal("text of b", Eval("(function() AssetBundleManager.LoadSyncAssetBundles({ 'b' }) return AssetBundleManager.LoadAsset('b', 'b.txt').Text end)()"));
    }

    [Fact]
    public void SecondLaunchKeepsTheState()
    {
        var env = LuaManager.m_luaEnv;
        LuaManager.CallString("startup.count = 1", "test");
        // A launch with a state already up must keep it: a fresh one would have lost the count set
        // above.
        _host.Launch();
        Assert.Same(env, LuaManager.m_luaEnv);
        Assert.Equal(1L, Convert.ToInt64(Eval("startup.count"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void CallMethodFollowsTheDottedPath()
    {
        LuaManager.CallString("startup.ui = { Open = function(a, b) return a + b, 'done' end }", "test");
        // The arguments arrive as a = 2 and b = 3, with no table passed ahead of them, and both
        // results come back in order.
        var results = LuaManager.CallMethod("startup.ui", "Open", 2, 3)!;
        Assert.Equal(5L, Convert.ToInt64(results[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("done", results[1]);
        Assert.Null(LuaManager.CallMethod("startup", "nothing"));
        // A path that breaks at its first name answers null, just as a missing function does, and
        // does not throw.
        Assert.Null(LuaManager.CallMethod("nowhere.deep", "x"));

        // LoadString only compiles; the chunk runs at Call, whose arguments it receives as its
        // varargs.
        using var compiled = LuaManager.LoadString("return ...", "compiled")!;
        Assert.Equal("x", compiled.Call("x")[0]);
    }

    /// <summary>
    /// With the state gone, calls give null and do not throw, so callers can tell a missing state
    /// from a script error, which raises LuaScriptException.
    /// </summary>
    [Fact]
    public void WithoutAStateTheCallsAnswerNothing()
    {
        _host.ShutDownLuaEnv();
        Assert.Null(LuaManager.m_luaEnv);
        Assert.False(_host.IsReady);
        Assert.Null(LuaManager.CallMethod("startup", "name"));
        Assert.Null(LuaManager.CallString("return 1", "x"));
        Assert.Null(LuaManager.LoadString("return 1", "x"));
    }

    [Fact]
    public void UpdateEventGetsTruncatedMillisecondsAndTheBackKeyItsEvent()
    {
        LuaManager.CallString(
            "calls = {} escapes = 0\n" +
            "LuaManager.UpdateEvent = function(ms, code) calls[#calls + 1] = ms end\n" +
            "LuaManager.escapeEvent = function() escapes = escapes + 1 end",
            "test");
        // 0.0169 s is 16.9 ms and arrives as 16: the fraction is cut off, not rounded to 17.
        _w.Engine.Step(0.0169f);
        _w.Engine.Step(0.05f);
        Assert.Equal(16L, Convert.ToInt64(Eval("calls[1]"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(50L, Convert.ToInt64(Eval("calls[2]"), System.Globalization.CultureInfo.InvariantCulture));

        // Stopped game time does not stop the event; it still runs each frame, with 0 ms.
        _w.Engine.Player.Time.TimeScale = 0;
        _w.Engine.Step(0.02f);
        Assert.Equal(0L, Convert.ToInt64(Eval("calls[3]"), System.Globalization.CultureInfo.InvariantCulture));

        _w.Engine.Input.PressKey(KeyCode.Escape);
        _w.Engine.StepFrames(3);
        Assert.Equal(1L, Convert.ToInt64(Eval("escapes"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AnEndlessPerFrameEventIsStoppedAndTheNextFrameRuns()
    {
        // The loop ends only by exceeding this budget, so the value also sets how long the first
        // step takes.
        LuaManager.m_luaEnv!.TimeBudget = TimeSpan.FromMilliseconds(100);
        LuaManager.CallString("frames = 0\nLuaManager.UpdateEvent = function()\n  frames = frames + 1\n  if frames == 1 then while true do end end\nend", "test");
        _w.Engine.Step();
        _w.Engine.Step();
        Assert.Equal(2L, Eval("frames"));
        Assert.Single(_w.Engine.Logs.Errors, l => l.StartsWith("script ran too long: [string \"test\"]:2", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptsHoldTheStateAsAnOpaqueValueAndShuttingItDownFromAScriptWaits()
    {
        var env = LuaManager.m_luaEnv!;
        Assert.True((bool)Eval("LuaManager.m_luaEnv ~= nil and LuaManager.m_luaEnv.Shutdown == nil")!);
        // Member lookups on the state give nil in a script, so this calls nil and fails there,
        // leaving the state open.
        Assert.Throws<LuaScriptException>(() => LuaManager.CallString("LuaManager.m_luaEnv:Shutdown()", "test"));
        Assert.False(env.IsClosed);

        // The state goes once the script's call has returned; the call's results go with it.
        Assert.Empty(LuaManager.CallString("LuaManager.mIns:ShutDownLuaEnv() return LuaManager.m_luaEnv == nil", "test")!);
        Assert.True(env.IsClosed);
        Assert.Null(LuaManager.m_luaEnv);
        Assert.False(_host.IsReady);
        // A frame without a state must pass without an exception, and a later launch brings up a
        // new state with the entry module loaded again.
        _w.Engine.Step();

        _host.Launch();
        Assert.Equal("中文", Eval("startup.name"));
    }

    [Fact]
    public void HousekeepingRunsEveryTenthOfASecondOfGameTime()
    {
        var env = LuaManager.m_luaEnv!;
        var steps = new List<float>();
        LuaManager.lastGCTime = (float)_w.Engine.Player.Time.GameTime;
        var last = LuaManager.lastGCTime;
        for (var i = 0; i < 30; i++)
        {
            _w.Engine.Step(0.03f);
            if (LuaManager.lastGCTime != last)
            {
                last = LuaManager.lastGCTime;
                steps.Add(last);
            }
        }

        // In steps of 0.03 s the first frame past 0.1 s is the fourth, at 0.12 s, so 30 steps (0.9
        // s) hold 7 runs; 8 allows for float rounding.
        Assert.InRange(steps.Count, 7, 8);
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.119f, 0.121f)); // the first frame past 0.1 s

        // A reference given up off the main thread is released at the next step, and never while time stands still.
        var table = (LuaTable)LuaManager.CallString("return {}", "t")![0]!;
        var worker = new Thread(table.Dispose);
        worker.Start();
        worker.Join();
        Assert.Equal(1, env.PendingReleases);
        _w.Engine.Player.Time.TimeScale = 0;
        // A full second of frames, but no game time, so neither the release nor the housekeeping
        // time may move.
        _w.Engine.StepFrames(20, 0.05f);
        Assert.Equal(1, env.PendingReleases);
        Assert.Equal(last, LuaManager.lastGCTime);
        _w.Engine.Player.Time.TimeScale = 1;
        // Seven steps make 0.14 s of game time, enough to pass the 0.1 s mark once.
        _w.Engine.StepFrames(7, 0.02f);
        Assert.Equal(0, env.PendingReleases);
    }

    [Fact]
    public void TouchStateCodesFollowTheFirstTouch()
    {
        var codes = new List<int>();
        LuaManager.UpdateEvent = (_, code) => codes.Add(code);
        var input = _w.Engine.Input;
        _w.Engine.Step();
        input.TouchBegin(new(100, 100));
        _w.Engine.Step();
        _w.Engine.Step();
        input.TouchMove(new(120, 100));
        _w.Engine.Step();
        input.TouchEnd();
        _w.Engine.Step();
        _w.Engine.Step();

        // A touch that begins in the frame in which the followed one ends is not followed.
        input.TouchBegin(new(10, 10));
        _w.Engine.Step();
        input.TouchEnd();
        input.TouchBegin(new(20, 20), 1);
        _w.Engine.Step();
        _w.Engine.Step();
        // One code a frame: 0 without a followed touch, 1 when it begins, 2 while it is held or
        // moved, 3 when it ends. The closing 3, 0 comes from the swap: finger 1 is still down, yet
        // it gives no code.
        Assert.Equal([0, 1, 2, 2, 3, 0, 1, 3, 0], codes);
        Assert.Equal(0, _host.GetCurTouchState());
    }

    [Fact]
    public void TouchesOverTheInterfaceGiveTheElevenCodes()
    {
        // The image covers (150, 150) but not (50, 50), which decides the codes of the two touches
        // below.
        var canvas = Tolvo.TestKit.UI.UiBuilder.Canvas();
        Tolvo.TestKit.UI.UiBuilder.Image(canvas, "button", 100, 100, 200, 100);
        var codes = new List<int>();
        LuaManager.UpdateEvent = (_, code) => codes.Add(code);
        var input = _w.Engine.Input;
        _w.Engine.Step();
        input.TouchBegin(new(150, 150));
        _w.Engine.Step();
        input.TouchMove(new(400, 400)); // leaving the element keeps the code of the touch's start
        _w.Engine.Step();
        input.TouchEnd();
        _w.Engine.Step();
        input.TouchBegin(new(50, 50), 1);
        input.TouchBegin(new(150, 150), 2);
        _w.Engine.Step();
        _w.Engine.Step();
        input.TouchEnd(1);
        _w.Engine.Step(); // the engine reports the lifted first finger as ended in this frame
        _w.Engine.Step();
        // A touch that starts over the interface gets the usual codes plus ten: 11, 12, 13. In the
        // second round the first finger starts beside the button and gives 1, 2, 3; the second
        // finger, on the button, changes nothing.
        Assert.Equal([0, 11, 12, 13, 1, 2, 3, 0], codes);
    }

    [Fact]
    public void FrameTimeLabelApproachesTheFrameTime()
    {
        // The label's time is smoothed and nears 0.02 s over the frames, so it takes many of them
        // to come within the range.
        _w.Engine.StepFrames(60, 0.02f);
        Assert.InRange(_host.deltaTime, 0.019f, 0.0201f);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", _host.msec, _host.fps), _host.text);
        // The text follows the current culture, so a decimal comma is turned into a point first.
        // 20 ms a frame makes 1000 / 20 = 50 fps.
        Assert.StartsWith("20.0 ms (50", _host.text!.Replace(',', '.'), StringComparison.Ordinal);
    }

    [Fact]
    public void FixedEventRunsAtEachFixedStep()
    {
        var fixedSteps = 0;
        LuaManager.FixedEvent = () => fixedSteps++;
        _w.Engine.Player.Time.FixedDeltaTime = 0.02f;
        _w.Engine.Step(); // fixed steps reach a component from the frame after its start
        fixedSteps = 0;
        var before = _w.Engine.Player.FixedStepCount;
        _w.Engine.Step(0.1f);
        Assert.Equal(_w.Engine.Player.FixedStepCount - before, fixedSteps);
        // 0.1 s holds five steps of 0.02 s; four are accepted because float rounding can push the
        // last one into the next frame.
        Assert.InRange(fixedSteps, 4, 5);
    }

    [Fact]
    public void ARefusedDuplicateLeavesTheStateAndShutdownClearsTheEvents()
    {
        var env = LuaManager.m_luaEnv!;
        var duplicate = new SceneObject("other").AddComponent<LuaManager>()!;
        _w.Engine.Step();
        // The second host is removed within the step, and its removal must not close the state
        // that the first one still runs.
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(env, LuaManager.m_luaEnv);
        Assert.False(env.IsClosed);

        LuaManager.CallString("LuaManager.UpdateEvent = function() end LuaManager.escapeEvent = function() end", "t");
        Assert.NotNull(LuaManager.UpdateEvent);
        // Takes effect within the call, so no step is needed before the checks. The events must go
        // too, as they hold functions of the closed state.
        EngineObject.DestroyImmediate(_host);
        Assert.True(env.IsClosed);
        Assert.Null(LuaManager.m_luaEnv);
        Assert.Null(LuaManager.UpdateEvent);
        Assert.Null(LuaManager.escapeEvent);
    }
}
