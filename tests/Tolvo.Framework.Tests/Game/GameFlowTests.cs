using System.Numerics;
using System.Text;
using QEV.DownLoad;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Game;

/// <summary>
/// The game's own content and scripts on the headless host, against the real embedded server on loopback. The class
/// runs alone: its restart test reads the process's managed heap, which tests running beside it would move.
/// </summary>
[Collection("alone")]
public sealed class GameFlowTests : IDisposable
{
    private readonly GameWorld _g = new();

    private EngineFixture _f => _g.F;

    private string _release => _g.Release;

    private GameSession Start(GameSettings? settings = null) => _g.Start(settings);

    public void Dispose() => _g.Dispose();

    private string ReleaseFile(string name) => Path.Combine(_release, name);

    private static string Downloaded(string bundle) => Path.Combine(PathTool.GetLoadABResPath(), FileTool.GetFileNameMd5(bundle));

    private static JsonValue LocalRecord() =>
        JsonValue.Parse(Encoding.UTF8.GetString(File.ReadAllBytes(AppManager.LocalRecordPath)[FileTool.assetoffset..]))!;

    private bool Logged(string text) => _f.Logs.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    private bool StepUntil(Func<bool> condition) => _g.StepUntil(condition);

    private static object? Lua(string expression) => GameWorld.Lua(expression);

    private static string TextOf(string name) => GameWorld.TextOf(name);

    private static string Shown(Tolvo.Engine.UI.Text? text) => GameWorld.Shown(text);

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
        Assert.True(StepUntil(() => TextOf("lobby_notice").Contains("资源版本 2", StringComparison.Ordinal)), "the notice did not type out");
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
        Assert.True(StepUntil(() => TextOf("lobby_notice").Contains("资源版本 1", StringComparison.Ordinal)), "the notice did not type out");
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
        Assert.True(StepUntil(() => TextOf("lobby_notice").Contains("资源版本 2", StringComparison.Ordinal)), "the notice did not type out");
        Assert.Single(_f.Logs.Errors, e => e.Contains(Path.GetFileName(planted), StringComparison.Ordinal) && e.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void The_lobby_and_its_history_show_other_players_tags_as_typed_keep_the_servers_markup_and_label_voice_lines()
    {
        var session = Start(new GameSettings { BotSeconds = 0 });
        Assert.True(StepUntil(() => TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)));
        using var other = new Net.Sockets.RawClient(session.Tcp!.Port);
        other.Join(1, "<size=90>大</size>");
        other.Next(Tolvo.Server.Tcp.TcpCommands.JoinZone);
        other.Send(Tolvo.Server.Tcp.TcpCommands.Chat, System.Text.Encoding.UTF8.GetBytes("<color=#ff0000>红</color>"));
        for (var i = 0; i < 4; i++)
        {
            session.PostBotLine();
        }

        Tolvo.Engine.UI.Text? Line(string fragment) => Enumerable.Range(1, 8)
            .Select(i => SceneObject.Find("chat_" + i)?.GetComponent<Tolvo.Engine.UI.Text>())
            .FirstOrDefault(t => t is not null && Shown(t).Contains(fragment, StringComparison.Ordinal));
        Assert.True(StepUntil(() => Line("] <color=#ff0000>红</color>") is not null && Line("[系统]") is not null));
        Assert.False(Line("] <color=#ff0000>红</color>")!.SupportRichText);
        Assert.False(Line("<size=90>大</size>")!.SupportRichText);
        Assert.True(Line("[系统]")!.SupportRichText);

        // The history's rows: the same rule for markup, and a voice message (the bot's fourth post) by its label,
        // never by its address.
        Tolvo.Engine.UI.Text[] History() => SceneObject.Find("history_content")!.GetComponentsInChildren<Tolvo.Engine.UI.Text>(includeInactive: true);
        Tolvo.Engine.UI.Text? Row(string fragment) => History().FirstOrDefault(t => Shown(t).Contains(fragment, StringComparison.Ordinal));
        Assert.True(StepUntil(() => History().Count(t => Shown(t).StartsWith("[系统]", StringComparison.Ordinal)) == 4 && Line("语音 ") is not null));
        Assert.False(Row("] <color=#ff0000>红</color>")!.SupportRichText);
        Assert.True(Row("[系统] 今天有新的活动")!.SupportRichText);
        Assert.DoesNotContain(History(), t => Shown(t).Contains("/voice/", StringComparison.Ordinal));
        Assert.NotNull(Row("[系统] 语音消息"));
    }

    /// <summary>Starts the game without the bot, waits for its greeting in the lobby, and joins a second player to zone 1.</summary>
    private Net.Sockets.RawClient InTheLobbyWithAnotherPlayer()
    {
        var session = Start(new GameSettings { BotSeconds = 0 });
        Assert.True(StepUntil(() => Enumerable.Range(1, 8).Any(i => TextOf("chat_" + i).EndsWith("] 大家好！", StringComparison.Ordinal))));
        var other = new Net.Sockets.RawClient(session.Tcp!.Port);
        other.Join(1, "other");
        other.Next(Tolvo.Server.Tcp.TcpCommands.JoinZone);
        return other;
    }

    [Fact]
    public void A_line_typed_into_the_chat_input_goes_to_the_server_and_comes_back_on_a_background_of_its_width()
    {
        using var other = InTheLobbyWithAnotherPlayer();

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
    public void The_lobby_lays_its_panels_side_by_side_and_each_takes_its_own_presses()
    {
        // Another player's lines: forty characters (twice what the chat input takes), and as long as the server relays.
        using var other = InTheLobbyWithAnotherPlayer();
        var forty = new string('话', 40);
        var longest = new string('长', Tolvo.Server.Tcp.PlayerText.MaxChatBytes / 3);
        other.Send(Tolvo.Server.Tcp.TcpCommands.Chat, Encoding.UTF8.GetBytes(forty));
        other.Send(Tolvo.Server.Tcp.TcpCommands.Chat, Encoding.UTF8.GetBytes(longest));
        int LineOf(string text) => Enumerable.Range(1, 8).FirstOrDefault(i => TextOf("chat_" + i).EndsWith("] " + text, StringComparison.Ordinal));
        Assert.True(StepUntil(() => LineOf(forty) > 0 && LineOf(longest) > 0));
        _f.StepFrames(120); // the panels have slid in

        static Rect Area(string name) => UiBuilder.ScreenRect((RectTransform)SceneObject.Find(name)!.Transform);
        static string At(Rect r) => FormattableString.Invariant($"({r.X}, {r.Y}) {r.Width}×{r.Height}");
        static bool Inside(Rect outer, Rect inner) =>
            inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

        // The lobby's parts lie on the screen, apart.
        string[] rooms = ["room_arena", "room_cards", "room_chat", "room_list"];
        string[] parts = ["lobby_icon", "lobby_title", "lobby_gps", "lobby_status", "lobby_notice", "lobby_http", "chat_bg", "chat_input",
            "lobby_hint", "settings_panel", "stage_view", "motion_coins", "motion_friends", "motion_stagebg", .. rooms];
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var (part, i) in parts.Select((p, i) => (p, i)))
        {
            Assert.True(Inside(screen, Area(part)), $"{part} {At(Area(part))} is off the screen");
            foreach (var later in parts.Skip(i + 1))
            {
                Assert.False(Area(part).Overlaps(Area(later)), $"{part} {At(Area(part))} overlaps {later} {At(Area(later))}");
            }
        }

        // The stage view keeps room for a scene of its own.
        Assert.True(Area("stage_view") is { Width: >= 360, Height: >= 200 }, $"the stage view is {At(Area("stage_view"))}");

        // A press on each control reaches that control first.
        var events = SceneObject.FindObjectOfType<EventSystem>()!;
        var hits = new List<RaycastResult>();
        List<RaycastResult> HitsAt(Vector2 at)
        {
            events.RaycastAll(new PointerEventData(events) { Position = at }, hits);
            return hits;
        }

        var controls = new[] { "chat_input", "zone_dropdown", "bot_toggle", "stage_view" }.Concat(rooms).Select(n => SceneObject.Find(n)!)
            .Concat(Enumerable.Range(1, 4).Select(i => SceneObject.Find("friend_" + i)!.Transform.Find("item")!.SceneObject));
        foreach (var control in controls)
        {
            var top = HitsAt(UiBuilder.ScreenCenter((RectTransform)control.Transform)).FirstOrDefault().SceneObject;
            Assert.True(top is not null && top.Transform.IsChildOf(control.Transform), $"a press on {control.Name} reaches {top?.Name}");
        }

        // The robot stands in its panel, and nothing of the interface takes a press on it, so a drag there turns it.
        var camera = SceneObject.Find("motion_camera")!.GetComponent<Camera>()!;
        var box = SceneObject.Find("motion_figure")!.GetComponent<BoxCollider>()!.Bounds;
        var robot = Area("motion_stagebg");
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? box.Min.X : box.Max.X, (corner & 2) == 0 ? box.Min.Y : box.Max.Y, (corner & 4) == 0 ? box.Min.Z : box.Max.Z);
            var s = camera.WorldToScreen(p);
            Assert.True(robot.Contains(new Vector2(s.X, s.Y)), $"the robot's corner {s} is outside its panel {At(robot)}");
        }

        var middle = camera.WorldToScreen(box.Center);
        Assert.Empty(HitsAt(new Vector2(middle.X, middle.Y)));

        // Long lines keep to the chat box, their backgrounds and every glyph; the line of forty shows whole.
        var chat = Area("chat_bg");
        foreach (var line in new[] { LineOf(forty), LineOf(longest) })
        {
            Assert.True(Inside(chat, Area("line_" + line)), $"the background of line {line} {At(Area("line_" + line))} leaves the chat box {At(chat)}");
            var text = SceneObject.Find("chat_" + line)!.GetComponent<Text>()!;
            var glyphs = GraphicMesh.BuiltVertices(text);
            var outside = glyphs.Select(v => text.Transform.TransformPoint(v.Position)).Where(p => !chat.Contains(new Vector2(p.X, p.Y)));
            Assert.True(!outside.Any(), $"glyphs of line {line} leave the chat box {At(chat)}: {string.Join(", ", outside.Take(3))}");
            if (line == LineOf(forty))
            {
                var characters = Shown(text).Count(c => !char.IsWhiteSpace(c));
                Assert.True(glyphs.Length / 4 >= characters, $"{glyphs.Length / 4} glyphs of the line's {characters} characters show");
            }
        }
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
        Assert.True(StepUntil(() => TextOf("lobby_notice").Contains("资源版本 1", StringComparison.Ordinal)), "the notice did not type out");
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
            // Sampled once the greeting is back: a chat line's background counts as a behaviour only while it shows.
            Assert.True(StepUntil(() => AppManager.loginCount == n && SceneObject.FindObjectOfType<Main>(true) is null
                && TextOf("lobby_status").StartsWith("已加入区域", StringComparison.Ordinal)
                && Enumerable.Range(1, 8).Any(i => TextOf("chat_" + i).EndsWith("] 大家好！", StringComparison.Ordinal))), $"start {n} did not reach the lobby");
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
        // The heap readings are bimodal (the embedded server's threads hold about 3 MB on and off), so each group is
        // read by its least sample: a leak lifts every sample of a later group, noise lifts only some.
        Assert.True(Least(second) - Least(first) < slack, report);
        Assert.True(Least(second.TakeLast(5)) - Least(second.Take(4)) < slack, report);
        Assert.True(second.Max(s => s.LuaObjects) - second.Min(s => s.LuaObjects) <= 4, report);
        Assert.True(second.Max(s => s.LuaKilobytes) - second.Min(s => s.LuaKilobytes) <= 32, report);
        foreach (var count in new Func<LiveCounts, int>[] { s => s.SceneObjects, s => s.Behaviours, s => s.Routines, s => s.LuaObjects })
        {
            Assert.True(second.Max(count) <= first.Max(count), report);
        }
    }

    private static long Least(IEnumerable<LiveCounts> samples) => samples.Min(s => s.ManagedBytes);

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
