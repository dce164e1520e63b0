using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tolvo.Engine.Lua;

namespace Tolvo.Bench.Lua;

/// <summary>
/// Cost of one call across the Lua boundary, each measured as a Lua loop of <see cref="Calls"/> calls (or a C# loop
/// for C# → Lua). The baseline is a raw KeraLua C function doing the same work as the facade call; "NLua" rows are
/// the plain NLua reflection dispatch of the same members, for comparison. <see cref="Budgets"/> runs every row of
/// the engine's state with and without the time budget's count hook and the memory budget's allocator; "Lua only"
/// is a loop without calls, where the hook's cost per instruction shows most.
/// Run: dotnet run -c Release --project bench/Tolvo.Bench -- --filter '*LuaCallBenchmarks*'
/// </summary>
[Config(typeof(ShortConfig))]
public class LuaCallBenchmarks
{
    private const int Calls = 100_000;

    private LuaState _state = null!;
    private LuaFunction _addLoop = null!;
    private LuaFunction _byRefLoop = null!;
    private LuaFunction _rawLoop = null!;
    private LuaFunction _luaLoop = null!;
    private LuaFunction _luaAdd = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaAddLoop = null!;
    private NLua.LuaFunction _nluaByRefLoop = null!;
    private KeraLua.LuaFunction _raw = null!;

    public static class Target
    {
        public static float Add(float a, float b) => a + b;

        public static bool GetPosition(object? target, ref float x, ref float y, ref float z)
        {
            x += 1;
            y += 2;
            z += 3;
            return target is not null;
        }
    }

    [Params(true, false)]
    public bool Budgets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState(Budgets);
        _state.Register(typeof(Target));
        _raw = RawAdd;
        var kera = KeraLua.Lua.FromIntPtr(_state.L);
        kera.Register("rawadd", _raw);
        _addLoop = _state.Compile($"local add = Target.Add local s = 0 for i = 1, {Calls} do s = add(i, 2) end return s");
        _byRefLoop = _state.Compile($"local get = Target.GetPosition local x, y, z = 0, 0, 0 for i = 1, {Calls} do _, x, y, z = get(nil, x, y, z) end return x");
        _rawLoop = _state.Compile($"local add = rawadd local s = 0 for i = 1, {Calls} do s = add(i, 2) end return s");
        _luaLoop = _state.Compile($"local s = 0 for i = 1, {Calls} do s = (s + i) % 1000 end return s");
        _luaAdd = _state.Compile("return function(a, b) return a + b end").Call()[0] as LuaFunction ?? throw new InvalidOperationException();

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("add", typeof(Target).GetMethod(nameof(Target.Add)));
        _nlua.RegisterFunction("get", typeof(Target).GetMethod(nameof(Target.GetPosition)));
        _nluaAddLoop = _nlua.LoadString($"local add = add local s = 0 for i = 1, {Calls} do s = add(i, 2) end return s", "n");
        _nluaByRefLoop = _nlua.LoadString($"local get = get local x, y, z = 0, 0, 0 for i = 1, {Calls} do _, x, y, z = get(nil, x, y, z) end return x", "n");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _nlua.Dispose();
    }

    private static int RawAdd(IntPtr l)
    {
        var lua = KeraLua.Lua.FromIntPtr(l);
        lua.PushNumber((float)lua.ToNumber(1) + (float)lua.ToNumber(2));
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua C function")]
    public object? RawCFunction() => _rawLoop.Call()[0];

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> static, 2 numbers")]
    public object? LuaToStatic() => _addLoop.Call()[0];

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> method, 3 by-ref numbers")]
    public object? LuaToByRef() => _byRefLoop.Call()[0];

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua only, one loop step")]
    public object? LuaOnly() => _luaLoop.Call()[0];

    [Benchmark(OperationsPerInvoke = Calls, Description = "C# -> Lua, 2 integers")]
    public object? CSharpToLua()
    {
        object? last = null;
        for (var i = 0; i < Calls; i++)
        {
            last = _luaAdd.Call(i, 2)[0];
        }

        return last;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua reflection: static, 2 numbers")]
    public object? NLuaStatic() => _nluaAddLoop.Call()[0];

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua reflection: 3 by-ref numbers")]
    public object? NLuaByRef() => _nluaByRefLoop.Call()[0];

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig()
        {
            AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(5).WithLaunchCount(1));
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }
}
