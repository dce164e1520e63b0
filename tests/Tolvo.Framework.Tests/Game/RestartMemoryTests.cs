using Tolvo.Engine;
using Tolvo.Game;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Game;

/// <summary>F5 restarts of the whole game, headless against the embedded server, leave nothing behind.</summary>
public sealed class RestartMemoryTests : IDisposable
{
    private const int Restarts = 20;

    private readonly EngineFixture _f = new();
    private readonly string _release;
    private GameSession? _session;

    public RestartMemoryTests()
    {
        AppManager.loginCount = 1;
        AppDefine.LuaBundleJson = AppDefine.resBundleJson = null;
        _release = Path.Combine(_f.Paths.TemporaryPath, "release");
        GameFiles.Install(_f.Paths, _release);
    }

    public void Dispose()
    {
        LuaManager.mIns?.ShutDownLuaEnv();
        SocketManager.DestroySocket();
        AssetBundleManager.UnLoadAllAssetBundles();
        _f.Dispose();
        _session?.Dispose();
        Sdk.sdk_callback = null;
        SocketManager.connectCallback = null;
        SocketManager.receiveCallback = null;
    }

    [Fact]
    public void Twenty_restarts_leave_managed_memory_and_the_live_object_counts_flat()
    {
        _session = GameSession.Start(_f.Player, new GameSettings { BotSeconds = 0 }, _release);
        var samples = new List<LiveCounts>();
        for (var start = 1; start <= Restarts + 1; start++)
        {
            var n = start;
            Assert.True(StepUntil(() => AppManager.loginCount == n && InLobby()), $"start {n} did not reach the lobby");
            samples.Add(Sample());
            _f.Input.PressKey(KeyCode.F5);
        }

        // After a few starts to warm up, the second half neither holds more than the first half did nor grows
        // within itself, give or take slack for the log lines this test keeps. (Lua's own collector would free what
        // the scripts held from old scenes now and then, so growth shows as a spread, not only as a higher peak.)
        var first = samples.Skip(4).Take(8).ToArray();
        var second = samples.Skip(12).ToArray();
        var report = string.Join('\n', samples);
        const long slack = 256 * 1024;
        Assert.True(Median(second.TakeLast(4)) - Median(first.Take(4)) < slack, report);
        Assert.True(Median(second.TakeLast(4)) - Median(second.Take(4)) < slack, report);
        Assert.True(second.Max(s => s.LuaObjects) - second.Min(s => s.LuaObjects) <= 4, report);
        Assert.True(second.Max(s => s.LuaKilobytes) - second.Min(s => s.LuaKilobytes) <= 32, report);
        foreach (var count in new Func<LiveCounts, int>[] { s => s.SceneObjects, s => s.Behaviours, s => s.Routines, s => s.LuaObjects })
        {
            Assert.True(second.Max(count) <= first.Max(count), report);
        }
    }

    private static long Median(IEnumerable<LiveCounts> samples)
    {
        var bytes = samples.Select(s => s.ManagedBytes).Order().ToArray();
        return (bytes[(bytes.Length - 1) / 2] + bytes[bytes.Length / 2]) / 2;
    }

    // The embedded server's threads hold buffers now and then, so the heap is read a few times, a few frames apart,
    // and the least of the readings kept.
    private LiveCounts Sample()
    {
        LiveCounts? least = null;
        for (var i = 0; i < 3; i++)
        {
            _f.StepFrames(5);
            var counts = LiveCounts.Of(_f.Player, LuaManager.m_luaEnv);
            if (least is null || counts.ManagedBytes < least.Value.ManagedBytes)
            {
                least = counts;
            }
        }

        return least!.Value;
    }

    private static bool InLobby() =>
        SceneObject.FindObjectOfType<Main>(true) is null
        && SceneObject.Find("lobby_status")?.GetComponent<Tolvo.Engine.UI.Text>()?.text.StartsWith("已加入区域", StringComparison.Ordinal) == true;

    private bool StepUntil(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            _f.Step();
            Thread.Sleep(1);
        }

        return true;
    }
}
