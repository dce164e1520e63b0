using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Lua;

public sealed class TimerTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly SceneObject _obj = new("timed");

    public TimerTests()
    {
        ULuaBehaviour.AddLuaBehaviour(_obj);
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private LuaBehaviour Behaviour => _obj.GetComponent<LuaBehaviour>()!;

    private double GameTime => _f.Player.Time.GameTime;

    [Fact]
    public void DelaysCountMillisecondsOfGameTime()
    {
        var calls = 0;
        Assert.Equal(0, ULuaBehaviour.DelayInvoke(_obj, 0, () => calls++));
        Assert.Equal(0, ULuaBehaviour.DelayInvoke(_obj, -5, () => calls++));
        Assert.Equal(2, calls);

        var id = ULuaBehaviour.DelayInvoke(_obj, 500, () => calls++);
        Assert.True(id > 0);
        _f.StepFrames(4, 0.1f);
        Assert.Equal(2, calls);
        _f.Player.Time.TimeScale = 0;
        _f.StepFrames(10, 0.1f);
        Assert.Equal(2, calls);
        _f.Player.Time.TimeScale = 1;
        _f.StepFrames(2, 0.1f);
        Assert.Equal(3, calls);
        Assert.Empty(Behaviour.delayDic);
    }

    [Fact]
    public void RepeatingTimerRunsWhileItsCallbackIsNonZero()
    {
        var times = new List<double>();
        var id = ULuaBehaviour.InvokeRepeating(_obj, () =>
        {
            times.Add(GameTime);
            return times.Count < 3 ? 1 : 0;
        }, 1000, 200);
        var start = GameTime;
        _f.StepFrames(200, 0.01f);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[0] - start, 0.999, 1.02);
        Assert.InRange(times[1] - times[0], 0.19, 0.21);
        Assert.InRange(times[2] - times[1], 0.19, 0.21);
        Assert.False(Behaviour.repeatDic.ContainsKey(id));
    }

    [Fact]
    public void PerFrameTimersStartNextFrameAndIgnoreTheTimeScale()
    {
        var frames = new List<int>();
        var nextFrame = new List<int>();
        _f.Player.Time.TimeScale = 0;
        var start = _f.Player.Time.FrameCount;
        ULuaBehaviour.InvokePerFrame(_obj, () =>
        {
            frames.Add(_f.Player.Time.FrameCount);
            return frames.Count < 3 ? 1 : 0;
        });
        ULuaBehaviour.DelayPerFrame(_obj, () => nextFrame.Add(_f.Player.Time.FrameCount));
        Assert.Empty(frames);
        Assert.Empty(nextFrame);
        _f.StepFrames(5);
        Assert.Equal([start + 1, start + 2, start + 3], frames);
        Assert.Equal([start + 1], nextFrame);
        Assert.Empty(Behaviour.repeatDic);
        Assert.Empty(Behaviour.delayDic);
    }

    [Fact]
    public void IdentifiersShareOneCounterWrapAndSkipRunningOnes()
    {
        var delayed = ULuaBehaviour.DelayInvoke(_obj, 10_000, null);
        var perFrame = ULuaBehaviour.InvokePerFrame(_obj, () => 1);
        Assert.Equal(delayed + 1, perFrame);

        var b = Behaviour;
        b.StopAllDelayInvoke();
        b.StopAllRepeatInvoke();
        b.mSeqId = 99998;
        Assert.Equal(99999, ULuaBehaviour.InvokePerFrame(_obj, () => 1));
        Assert.Equal(1, ULuaBehaviour.DelayInvoke(_obj, 10_000, null));
        b.mSeqId = 99999;
        Assert.Equal(2, ULuaBehaviour.DelayPerFrame(_obj, null)); // 1 is still running

        for (var i = 1; i <= 99999; i++)
        {
            b.repeatDic.TryAdd(i, null);
        }

        Assert.Equal(-1, b.GetSequene());
        Assert.Contains(_f.Logs.Errors, e => e.Contains("every timer identifier is in use", StringComparison.Ordinal));
    }

    [Fact]
    public void StoppingOneOrAllEndsTheirCalls()
    {
        int a = 0, c = 0, d = 0;
        var first = ULuaBehaviour.InvokePerFrame(_obj, () => ++a);
        ULuaBehaviour.InvokePerFrame(_obj, () => ++c);
        var delay = ULuaBehaviour.DelayInvoke(_obj, 50, () => d++);
        _f.Step();
        ULuaBehaviour.StopRepeatInvoke(_obj, first);
        ULuaBehaviour.StopRepeatInvoke(_obj, 12345);
        ULuaBehaviour.StopDelayInvoke(_obj, delay);
        _f.StepFrames(10);
        Assert.Equal(1, a);
        Assert.Equal(11, c);
        Assert.Equal(0, d);

        ULuaBehaviour.StopAllRepeatInvoke(_obj);
        ULuaBehaviour.DelayInvoke(_obj, 50, () => d++);
        ULuaBehaviour.StopAllDelayInvoke(_obj);
        _f.StepFrames(10);
        Assert.Equal(11, c);
        Assert.Equal(0, d);
        Assert.Empty(Behaviour.repeatDic);
    }

    [Fact]
    public void MissingObjectsAnswerMinusOne()
    {
        var plain = new SceneObject("plain");
        Assert.Equal(-1, ULuaBehaviour.InvokePerFrame(plain, () => 1));
        Assert.Equal(-1, ULuaBehaviour.InvokeRepeating(null, () => 1, 1, 1));
        Assert.Equal(-1, ULuaBehaviour.DelayInvoke(plain, 0, null));
        Assert.Equal(-1, ULuaBehaviour.DelayPerFrame(plain, null));
        ULuaBehaviour.DoLaunch(plain);
        EngineObject.DestroyImmediate(plain);
        ULuaBehaviour.AddLuaBehaviour(plain);
        Assert.Null(plain.GetComponent<LuaBehaviour>());
    }

    [Fact]
    public void ScriptStartRunsOnceAndDestroyRunsOnDestruction()
    {
        using var lua = new LuaState();
        lua.Register(typeof(ULuaBehaviour));
        lua.SetGlobal("obj", _obj);
        lua.Run("""
            starts, destroys, ticks = 0, 0, 0
            ULuaBehaviour.SetStart(obj, function() starts = starts + 1 end)
            ULuaBehaviour.SetDestroy(obj, function() destroys = destroys + 1 end)
            ULuaBehaviour.DoLaunch(obj)
            ULuaBehaviour.DoLaunch(obj)
            ULuaBehaviour.InvokePerFrame(obj, function() ticks = ticks + 1 return 1 end)
            """);
        _f.StepFrames(3);
        EngineObject.DestroyImmediate(_obj);
        _f.StepFrames(3);
        Assert.Equal("1,1,3", string.Join(",", lua.Run("return starts, destroys, ticks")));
    }

    [Theory]
    [InlineData("ULuaBehaviour.DelayInvoke(obj, 0, f)", 0, false, 1)]
    [InlineData("ULuaBehaviour.DelayInvoke(obj, 50, f)", 0, false, 1)]
    [InlineData("ULuaBehaviour.StopDelayInvoke(obj, ULuaBehaviour.DelayInvoke(obj, 5000, f))", 0, false, 0)]
    [InlineData("ULuaBehaviour.DelayPerFrame(obj, f)", 0, false, 1)]
    [InlineData("ULuaBehaviour.InvokePerFrame(obj, f)", 0, false, 1)]
    [InlineData("ULuaBehaviour.StopRepeatInvoke(obj, ULuaBehaviour.InvokeRepeating(obj, f, 10, 10))", 1, false, 0)]
    [InlineData("ULuaBehaviour.InvokeRepeating(obj, f, 10, 10)", 1, true, 5)]
    public void ATimersScriptFunctionIsReleasedWhenTheTimerIsOver(string start, int keep, bool destroy, int calls)
    {
        using var lua = new LuaState();
        lua.Register(typeof(ULuaBehaviour));
        lua.SetGlobal("obj", _obj);
        lua.Run($$"""
            weak = setmetatable({}, { __mode = 'v' })
            calls = 0
            local f = function() calls = calls + 1 return {{keep}} end
            weak[1] = f
            {{start}}
            """);
        _f.StepFrames(5, 0.02f);
        if (destroy)
        {
            EngineObject.DestroyImmediate(_obj);
        }

        Assert.Equal(calls, Convert.ToInt32(lua.Run("return calls")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(true, lua.Run("collectgarbage() collectgarbage() return weak[1] == nil")[0]);
    }

    [Fact]
    public void CoroutineManagerCallsEveryFrameAndReleasesItsCallbackWhenDestroyed()
    {
        using var lua = new LuaState();
        var function = (LuaFunction)lua.Run("calls = 0 return function() calls = calls + 1 end")[0]!;
        var holder = new SceneObject("coroutines");
        holder.AddComponent<CoroutineManager>()!.coroutineCallback = LuaDelegates.Create<Action>(function);
        _f.StepFrames(3);
        var calls = Convert.ToInt32(lua.Run("return calls")[0], System.Globalization.CultureInfo.InvariantCulture);
        new SceneObject("again").AddComponent<CoroutineManager>();
        _f.StepFrames(2);

        Assert.InRange(calls, 2, 3);
        Assert.Equal(calls + 2, Convert.ToInt32(lua.Run("return calls")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(function.IsAlive, "a refused duplicate must leave the registered manager's callback");
        EngineObject.DestroyImmediate(holder);
        Assert.False(function.IsAlive);
        Assert.Null(CoroutineManager.mIns);
    }
}
