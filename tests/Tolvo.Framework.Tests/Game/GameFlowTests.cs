using Tolvo.Engine;
using Tolvo.Game;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Game;

/// <summary>The game's own content and scripts on the headless host, against the real embedded server on loopback.</summary>
public sealed class GameFlowTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly string _release;
    private GameSession? _session;

    public GameFlowTests()
    {
        AppManager.loginCount = 1;
        AppDefine.LuaBundleJson = AppDefine.resBundleJson = null;
        _release = Path.Combine(_f.Paths.TemporaryPath, "release");
        GameFiles.Install(_f.Paths, _release);
    }

    private GameSession Start(GameSettings? settings = null) =>
        _session = GameSession.Start(_f.Player, settings ?? new GameSettings { BotSeconds = 0.3f }, _release);

    public void Dispose()
    {
        LuaManager.mIns?.ShutDownLuaEnv();
        SocketManager.DestroySocket();
        AssetBundleManager.UnLoadAllAssetBundles();
        _f.Dispose();
        _session?.Dispose();
        LocalizationManager.privateLanguage = -1;
        Sdk.sdk_callback = null;
        SocketManager.connectCallback = null;
        SocketManager.receiveCallback = null;
    }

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

    private static object? Lua(string expression) => LuaManager.m_luaEnv is { } env ? env.Run("return " + expression, "probe")[0] : null;

    private static string TextOf(string name) => SceneObject.Find(name)?.GetComponent<Tolvo.Engine.UI.Text>()?.text ?? "";

    [Fact]
    public void The_update_downloads_the_changed_bundle_and_the_lobby_shows_chat_from_the_server()
    {
        Start();
        Assert.True(StepUntil(() => Lua("require('start.update').result") is not null), "the update did not end");
        Assert.Equal("updated", Lua("require('start.update').result"));
        Assert.Equal(1L, Convert.ToInt64(Lua("require('start.update').queued"), System.Globalization.CultureInfo.InvariantCulture));
        var record = JsonValue.Parse(System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(AppManager.LocalRecordPath)[FileTool.assetoffset..]))!;
        Assert.Equal(2, (int)record["ver"]!);

        // The start screen closes, then the lobby connects, joins the zone and receives the bot's lines.
        Assert.True(StepUntil(() => SceneObject.FindObjectOfType<Main>(true) is null && SceneObject.Find("lobby_title") is not null));
        Assert.Contains("资源版本 2", TextOf("lobby_notice"), StringComparison.Ordinal);
        Assert.True(StepUntil(() => TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)));
        Assert.True(StepUntil(() => Enumerable.Range(1, 8).Any(i => TextOf("chat_" + i).StartsWith("[系统]", StringComparison.Ordinal))));
        Assert.True(StepUntil(() => Enumerable.Range(1, 8).Any(i => TextOf("chat_" + i).EndsWith("] 大家好！", StringComparison.Ordinal))));
        Assert.True(StepUntil(() => TextOf("lobby_http").StartsWith("HTTP 200", StringComparison.Ordinal)));
        Assert.EndsWith("from=大厅", TextOf("lobby_http"), StringComparison.Ordinal);
        Assert.StartsWith("位置 ", TextOf("lobby_gps"), StringComparison.Ordinal);
        Assert.Same(ShaderManager.GetMat(1, 1), SceneObject.Find("lobby_hint")!.GetComponent<Tolvo.Engine.UI.Text>()!.Material);
        Assert.All(_f.Logs.Errors, e => Assert.StartsWith("更新数量", e, StringComparison.Ordinal));
    }

    [Fact]
    public void F5_restarts_into_a_second_start_and_the_lobby_comes_back_without_an_update()
    {
        var session = Start();
        Assert.True(StepUntil(() => TextOf("lobby_status").StartsWith("已加入区域", StringComparison.Ordinal)));
        _f.Input.PressKey(KeyCode.F5);
        Assert.True(StepUntil(() => AppManager.loginCount == 2 && SceneObject.Find("lobby_title") is not null && SceneObject.FindObjectOfType<Main>(true) is null));
        Assert.Equal("current", Lua("require('start.update').result"));
        Assert.True(StepUntil(() => TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)));
        Assert.True(SpinWait.SpinUntil(() => session.Tcp!.ClientCount == 1, 5000));
        Assert.Contains(_f.Logs.Infos, l => l == "加载AssetBundle模式, 第2次启动游戏");
    }

    [Fact]
    public void Without_a_server_the_game_goes_on_offline_and_greys_the_connection_line()
    {
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Start(new GameSettings { Embedded = false, HttpBase = $"http://127.0.0.1:{port}", TcpHost = "127.0.0.1", TcpPort = port });
        Assert.True(StepUntil(() => SceneObject.Find("lobby_title") is not null));
        Assert.Equal("offline", Lua("require('start.update').result"));
        var downloads = PathTool.GetLoadABResPath();
        Assert.Empty(Directory.Exists(downloads) ? Directory.GetFiles(downloads) : []);
        Assert.Contains("资源版本 1", TextOf("lobby_notice"), StringComparison.Ordinal);
        Assert.True(StepUntil(() => TextOf("lobby_status") == "连接已断开"));
        Assert.Same(ShaderManager.GetMat(1, 1), SceneObject.Find("lobby_status")!.GetComponent<Tolvo.Engine.UI.Text>()!.Material);
    }

    [Fact]
    public void Twenty_F5_restarts_leave_managed_memory_and_the_live_object_counts_flat()
    {
        Start(new GameSettings { BotSeconds = 0 });
        var samples = new List<LiveCounts>();
        for (var start = 1; start <= 21; start++)
        {
            var n = start;
            Assert.True(StepUntil(() => AppManager.loginCount == n && SceneObject.FindObjectOfType<Main>(true) is null
                && TextOf("lobby_status").StartsWith("已加入区域", StringComparison.Ordinal)), $"start {n} did not reach the lobby");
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
}
