using Tolvo.Engine;
using Tolvo.Framework.Tests.Facade;
using Tolvo.Framework.Tests.Net.Http;

namespace Tolvo.Framework.Tests.Voice;

/// <summary>
/// The facade's world (a Lua state with the script-facing classes) with the Lua host component on "Kernel", the test
/// alphabet, and the sample recording at <see cref="Recording"/> in the writable data folder. Scripts keep their
/// callbacks through <c>keep</c> (into the weak table <c>weak</c>) and record calls in <c>calls</c>.
/// </summary>
public sealed class VoiceWorld : IDisposable
{
    private readonly FacadeWorld _world = new();

    public VoiceWorld()
    {
        TestAlphabet.Install(Engine);
        Host = ManagerCenter.AddManager<LuaManager>();
        Recording = Path.Combine(Engine.Paths.PersistentDataPath, "record", "voice.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(Recording)!);
        File.WriteAllBytes(Recording, VoiceServer.Recording);
        Run("weak = setmetatable({}, { __mode = 'v' }) calls = {} function keep(f) weak[#weak + 1] = f return f end");
        Engine.Logs.Clear();
    }

    public Tolvo.TestKit.EngineFixture Engine => _world.Engine;

    public LuaManager Host { get; }

    public Tolvo.Engine.Lua.LuaState Lua => _world.Lua;

    public string Recording { get; }

    public string[] CachedFiles
    {
        get
        {
            var folder = PathTool.GetLoadTemPath();
            return Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).ToArray() : [];
        }
    }

    public object?[] Run(string chunk, params (string Name, object? Value)[] globals) => _world.Run(chunk, globals);

    public string Eval(string expression) => _world.Eval(expression);

    public bool Released() => _world.Released();

    public void StepUntil(Func<bool> condition) => _world.StepUntil(condition);

    /// <summary>Steps until every routine has ended (the voice routines are the world's only ones).</summary>
    public void StepUntilIdle() => StepUntil(() => Engine.Player.RoutineCount == 0);

    public void Dispose() => _world.Dispose();
}
