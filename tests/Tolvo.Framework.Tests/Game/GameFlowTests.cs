using System.Text;
using QEV.DownLoad;
using Tolvo.Engine;
using Tolvo.Game;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Game;

/// <summary>
/// The game's own content and scripts on the headless host, against the real embedded server on loopback. The class
/// runs alone: its restart test reads the process's managed heap, which tests running beside it would move.
/// </summary>
[Collection("alone")]
public sealed class GameFlowTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly string _release;
    private readonly TimeSpan _pause = DownLoadThread.RetryPause;
    private GameSession? _session;

    public GameFlowTests()
    {
        AppManager.loginCount = 1;
        AppDefine.LuaBundleJson = AppDefine.resBundleJson = null;
        AssetManager.DownloadedBundles.PutInForce(null);
        DownLoadThread.RetryPause = TimeSpan.FromMilliseconds(15);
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
        AssetManager.DownloadedBundles.PutInForce(null);
        DownLoadThread.RetryPause = _pause;
    }

    private string ReleaseFile(string name) => Path.Combine(_release, name);

    private static string Downloaded(string bundle) => Path.Combine(PathTool.GetLoadABResPath(), FileTool.GetFileNameMd5(bundle));

    private static JsonValue LocalRecord() =>
        JsonValue.Parse(Encoding.UTF8.GetString(File.ReadAllBytes(AppManager.LocalRecordPath)[FileTool.assetoffset..]))!;

    private bool Logged(string text) => _f.Logs.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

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

    /// <summary>A text as read on screen: the italic-digit setter shows spaces as no-break spaces.</summary>
    private static string TextOf(string name) => Shown(SceneObject.Find(name)?.GetComponent<Tolvo.Engine.UI.Text>());

    private static string Shown(Tolvo.Engine.UI.Text? text) => text?.text.Replace('\u00A0', ' ') ?? "";

    [Fact]
    public void The_update_downloads_the_changed_bundle_and_the_lobby_shows_chat_from_the_server()
    {
        Start();
        Assert.True(StepUntil(() => Lua("require('start.update').result") is not null), "the update did not end");
        Assert.Equal("updated", Lua("require('start.update').result"));
        Assert.Equal(1L, Convert.ToInt64(Lua("require('start.update').queued"), System.Globalization.CultureInfo.InvariantCulture));
        var record = LocalRecord();
        Assert.Equal(2, (int)record["ver"]!);

        // The record keeps the signed list the download came by, with its signature, byte for byte.
        Assert.Equal(File.ReadAllBytes(ReleaseFile("version.json")), Convert.FromBase64String((string)record["signedlist"]!));
        Assert.Equal(File.ReadAllBytes(ReleaseFile("version.json.sig")), Convert.FromBase64String((string)record["signature"]!));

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

    [Theory]
    [InlineData("one byte of the list", "unverified", "version list refused, the signature does not match the list")]
    [InlineData("the signature", "unverified", "version list refused, its signature is missing (404)")]
    [InlineData("the bytes of a bundle", "failed", "下载错误：文件校验失败")]
    public void A_tampered_release_leaves_the_game_on_its_local_content_and_logs_why(string tampered, string result, string logged)
    {
        var list = ReleaseFile("version.json");
        if (tampered == "one byte of the list")
        {
            var bytes = File.ReadAllBytes(list);
            bytes[Encoding.UTF8.GetString(bytes).IndexOf("\"ver\":2", StringComparison.Ordinal) + 6] = (byte)'3';
            File.WriteAllBytes(list, bytes);
        }
        else if (tampered == "the signature")
        {
            File.Delete(list + ".sig");
        }

        Start();
        var notice = ReleaseFile(FileTool.GetFileNameMd5("notice.dat"));
        if (tampered == "the bytes of a bundle")
        {
            // After the server checked its release: the same length, other bytes.
            var bytes = File.ReadAllBytes(notice);
            bytes[^1] ^= 0x5a;
            File.WriteAllBytes(notice, bytes);
        }

        Assert.True(StepUntil(() => Lua("require('start.update').result") is not null), "the update did not end");
        Assert.Equal(result, Lua("require('start.update').result"));
        Assert.True(StepUntil(() => SceneObject.Find("lobby_title") is not null));
        Assert.Contains("资源版本 1", TextOf("lobby_notice"), StringComparison.Ordinal);
        Assert.False(File.Exists(Downloaded("notice.dat")), "the tampered bundle was stored");
        Assert.True(Logged(logged), "not logged: " + logged);
        if (result == "unverified")
        {
            Assert.Equal(0L, Convert.ToInt64(Lua("require('start.update').queued"), System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Theory]
    [InlineData(true, "is not the signed")]
    [InlineData(false, "no signed version list vouches")]
    public void A_bundle_planted_with_its_md5_in_the_record_is_not_opened_and_is_fetched_again(bool recordKeepsSignedList, string logged)
    {
        // A lobby script of someone else's, in the data folder, under the lobby bundle's file name.
        var planted = Downloaded("allvblua_lobby.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
        BundleWriter.WriteFile(planted, "allvblua_lobby.dat", [new BundleEntry("Assets/allvblua/lobby/lobby.bytes", AssetKind.Text, Encoding.UTF8.GetBytes(
            "local lobby = {}\nfunction lobby.Show() ZNode.SetParent(ZNode.CreateEmpty('lobby_title', true), WindowManager.mIns.lowPanel) end\nreturn lobby\n"))]);

        // A local record of version 2: the packaged lists with the planted file's MD5 in place of the lobby's.
        var packaged = JsonValue.Parse(File.ReadAllBytes(Path.Combine(PathTool.GetLoadABPackPath(), Common.RecordFile)).AsSpan(FileTool.assetoffset))!;
        var record = new JsonValue();
        record["ver"] = 2;
        record["reslist"] = packaged["reslist"];
        record["lualist"] = packaged["lualist"];
        var lualist = record["lualist"]!;
        for (var i = 0; i < lualist.Count; i++)
        {
            if ((string)lualist[i]![0]! == "allvblua_lobby.dat")
            {
                lualist[i]![1] = FileTool.GetMd5ForFile(planted);
            }
        }

        if (recordKeepsSignedList)
        {
            record["signedlist"] = Convert.ToBase64String(File.ReadAllBytes(ReleaseFile("version.json")));
            record["signature"] = Convert.ToBase64String(File.ReadAllBytes(ReleaseFile("version.json.sig")));
        }

        File.WriteAllBytes(AppManager.LocalRecordPath, FileTool.OnEncry(Encoding.UTF8.GetBytes(record.ToJson())));

        Start();
        Assert.True(StepUntil(() => Lua("require('start.update').result") is not null), "the update did not end");
        Assert.Equal("updated", Lua("require('start.update').result"));
        Assert.Equal(2L, Convert.ToInt64(Lua("require('start.update').queued"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(StepUntil(() => SceneObject.Find("lobby_title") is not null && SceneObject.FindObjectOfType<Main>(true) is null));

        // The packaged lobby ran; the planted file was fetched again; the notice fetched now opens.
        Assert.Equal("大厅 Lobby", TextOf("lobby_title"));
        Assert.Equal(File.ReadAllBytes(ReleaseFile(FileTool.GetFileNameMd5("allvblua_lobby.dat"))), File.ReadAllBytes(planted));
        Assert.Contains("资源版本 2", TextOf("lobby_notice"), StringComparison.Ordinal);
        Assert.Single(_f.Logs.Errors, e => e.Contains(Path.GetFileName(planted), StringComparison.Ordinal) && e.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void The_lobby_shows_other_players_tags_as_typed_and_keeps_the_markup_of_the_servers_own_lines()
    {
        var session = Start();
        Assert.True(StepUntil(() => TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)));
        using var other = new Net.Sockets.RawClient(session.Tcp!.Port);
        other.Join(1, "<size=90>大</size>");
        other.Next(Tolvo.Server.Tcp.TcpCommands.JoinZone);
        other.Send(Tolvo.Server.Tcp.TcpCommands.Chat, System.Text.Encoding.UTF8.GetBytes("<color=#ff0000>红</color>"));

        Tolvo.Engine.UI.Text? Line(string fragment) => Enumerable.Range(1, 8)
            .Select(i => SceneObject.Find("chat_" + i)?.GetComponent<Tolvo.Engine.UI.Text>())
            .FirstOrDefault(t => t is not null && Shown(t).Contains(fragment, StringComparison.Ordinal));
        Assert.True(StepUntil(() => Line("] <color=#ff0000>红</color>") is not null && Line("[系统]") is not null));
        Assert.False(Line("] <color=#ff0000>红</color>")!.SupportRichText);
        Assert.False(Line("<size=90>大</size>")!.SupportRichText);
        Assert.True(Line("[系统]")!.SupportRichText);
    }

    [Fact]
    public void A_line_typed_into_the_chat_input_goes_to_the_server_and_comes_back_on_a_background_of_its_width()
    {
        var session = Start(new GameSettings { BotSeconds = 0 });
        Assert.True(StepUntil(() => Enumerable.Range(1, 8).Any(i => TextOf("chat_" + i).EndsWith("] 大家好！", StringComparison.Ordinal))));
        using var other = new Net.Sockets.RawClient(session.Tcp!.Port);
        other.Join(1, "other");
        other.Next(Tolvo.Server.Tcp.TcpCommands.JoinZone);

        // A press on the field focuses it; the typed line ends with Enter.
        var input = SceneObject.Find("chat_input")!;
        _f.Input.Tap(Tolvo.TestKit.UI.UiBuilder.ScreenCenter((Tolvo.Engine.UI.RectTransform)input.Transform));
        _f.StepFrames(2);
        _f.Input.Type("你好 <b>world</b>");
        _f.Step();
        _f.Input.PressKey(KeyCode.Return);
        _f.Step();
        Assert.Equal("", input.GetComponent<Tolvo.Engine.UI.InputField>()!.Text);

        // The input limit keeps the space and the markup characters out; the other player hears the line, and it
        // comes back to the sender, shown without markup, over its own background.
        Assert.Equal("你好bworldb", Encoding.UTF8.GetString(other.Next(Tolvo.Server.Tcp.TcpCommands.Chat).AsSpan(4)));
        var line = Enumerable.Range(1, 8).Select(i => (Text: SceneObject.Find("chat_" + i), Back: SceneObject.Find("line_" + i)));
        Assert.True(StepUntil(() => line.Any(l => TextOf(l.Text!.Name).EndsWith("号] 你好bworldb", StringComparison.Ordinal))));
        var (text, back) = line.Single(l => TextOf(l.Text!.Name).EndsWith("你好bworldb", StringComparison.Ordinal));
        var label = text!.GetComponent<Tolvo.Engine.UI.Text>()!;
        Assert.False(label.SupportRichText);
        Assert.True(back!.ActiveSelf);
        Assert.Equal(label.PreferredWidth + 24, ((Tolvo.Engine.UI.RectTransform)back.Transform).SizeDelta.X, 1f);

        // The player's icon came in asynchronously.
        var icon = SceneObject.Find("lobby_icon")!.GetComponent<Tolvo.Engine.UI.Image>()!;
        Assert.Equal((64f, 1.0000002f), (icon.Sprite!.Rect.Width, icon.Color.A));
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
    public void An_embedded_server_that_cannot_start_stops_the_scripts_start_with_its_reason()
    {
        // The servers start on a worker; their failure reaches the scripts when they ask where the server is.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        Start(new GameSettings { HttpPort = port, BotSeconds = 0 });
        Assert.True(StepUntil(() => SceneObject.Find(Main.StartErrorObject) is not null), "no start error was shown");
        Assert.True(Logged("embedded server start"));
        Assert.True(Logged("the start function startup.Start failed"));
        Assert.Null(SceneObject.Find("lobby_title"));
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

[CollectionDefinition("alone", DisableParallelization = true)]
public sealed class AloneCollection;
