using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Bench.UI;

/// <summary>
/// The scripts' text and colour setters on live targets: a Lua loop of 10,000 <c>ZText.SetText</c> calls, each with
/// another text, and one of 10,000 <c>ZImage.SetColor</c> calls, each with another colour, without the interface pass.
/// Each has its baseline in the same run: the same loop calling an empty registered static with the same argument
/// types. Goal: within 3× of the baseline.
/// Run: dotnet run -c Release --project bench/Tolvo.Bench -- --filter '*FacadeCallBenchmarks*'
/// </summary>
[Config(typeof(Config))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FacadeCallBenchmarks
{
    private const int Calls = 10_000;

    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private LuaFunction _text = null!;
    private LuaFunction _emptyText = null!;
    private LuaFunction _color = null!;
    private LuaFunction _emptyColor = null!;

    /// <summary>The empty statics of the baselines.</summary>
    public static class Empty
    {
        public static void SetText(SceneObject? temobj, string? content, bool bItalics)
        {
        }

        public static void SetColor(SceneObject? temobj, long color)
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = UiBuilder.Canvas();
        var label = UiBuilder.Graphic<Text>(canvas, "label", 0, 0, 400, 40);
        label.Font = Font.CreateFixedMetrics("bench");
        var image = UiBuilder.Image(canvas, "image", 0, 40, 100, 100);
        _host.Step();

        _lua = new LuaState();
        ScriptBindings.RegisterAll(_lua);
        _lua.Register(typeof(Empty));
        _lua.SetGlobal("label", label.SceneObject);
        _lua.SetGlobal("image", image.SceneObject);
        _lua.Run($"texts, colors = {{}}, {{}} for i = 1, {Calls} do texts[i] = 'line ' .. i colors[i] = 0x10203000 + i end");
        _lua.Run("ZText.SetText(label, 'first', false)");
        _text = Loop("ZText.SetText", "label, texts[i], false");
        _emptyText = Loop("Empty.SetText", "label, texts[i], false");
        _color = Loop("ZImage.SetColor", "image, colors[i]");
        _emptyColor = Loop("Empty.SetColor", "image, colors[i]");

        // The measured loops reach their targets.
        _text.Call();
        _color.Call();
        if (label.text != "line " + Calls || image.Color.A == 1f)
        {
            throw new InvalidOperationException("the setters did not reach the text and the image");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [BenchmarkCategory("text"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "empty static (object, text, bool)")]
    public object?[] EmptyText() => _emptyText.Call();

    [BenchmarkCategory("text"), Benchmark(OperationsPerInvoke = Calls, Description = "ZText.SetText, a new text each call")]
    public object?[] SetText() => _text.Call();

    [BenchmarkCategory("colour"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "empty static (object, long)")]
    public object?[] EmptyColor() => _emptyColor.Call();

    [BenchmarkCategory("colour"), Benchmark(OperationsPerInvoke = Calls, Description = "ZImage.SetColor, a new colour each call")]
    public object?[] SetColor() => _color.Call();

    private LuaFunction Loop(string member, string arguments) =>
        _lua.Compile($"local f, texts, colors = {member}, texts, colors for i = 1, {Calls} do f({arguments}) end");

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(10).WithLaunchCount(1));
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }
}
