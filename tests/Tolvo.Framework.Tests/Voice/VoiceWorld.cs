using System.Globalization;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Framework.Tests.Net.Http;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Voice;

/// <summary>
/// A headless world with the Lua host component on "Kernel" (its state is the test's own, with the script-facing
/// classes), the test alphabet, and the sample recording at <see cref="Recording"/> in the writable data folder.
/// </summary>
public sealed class VoiceWorld : IDisposable
{
    public VoiceWorld()
    {
        Engine = new EngineFixture();
        TestAlphabet.Install(Engine);
        Host = ManagerCenter.AddManager<LuaManager>();
        Lua = new LuaState();
        ScriptBindings.RegisterAll(Lua);
        Recording = Path.Combine(Engine.Paths.PersistentDataPath, "record", "voice.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(Recording)!);
        File.WriteAllBytes(Recording, VoiceServer.Recording);
        Lua.Run("weak = setmetatable({}, { __mode = 'v' }) calls = {} function keep(f) weak[#weak + 1] = f return f end");
        Engine.Logs.Clear();
    }

    public EngineFixture Engine { get; }

    public LuaManager Host { get; }

    public LuaState Lua { get; }

    public string Recording { get; }

    /// <summary>The voice cache folder.</summary>
    public static string CacheFolder => PathTool.GetLoadTemPath();

    public string[] CachedFiles => Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder).Select(f => Path.GetFileName(f)).ToArray() : [];

    public object?[] Run(string chunk, params (string Name, object? Value)[] globals)
    {
        foreach (var (name, value) in globals)
        {
            Lua.SetGlobal(name, value);
        }

        return Lua.Run(chunk);
    }

    public string Eval(string expression) =>
        Lua.Run("return " + expression) is [{ } value, ..] ? Convert.ToString(value, CultureInfo.InvariantCulture)! : "nil";

    /// <summary>Whether every function put into <c>weak</c> through <c>keep</c> has been collected.</summary>
    public bool Released() => Lua.Run("collectgarbage() collectgarbage() return next(weak) == nil")[0] is true;

    /// <summary>Steps frames until the condition holds; fetches get up to ten seconds.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "the condition did not come true in time");
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until every routine has ended (the voice routines are the world's only ones).</summary>
    public void StepUntilIdle() => StepUntil(() => Engine.Player.RoutineCount == 0);

    public void Dispose()
    {
        Lua.Dispose();
        Engine.Dispose();
    }
}
