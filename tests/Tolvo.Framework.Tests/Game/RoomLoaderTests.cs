using System.Text;
using AssetManager;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.Pack;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Game;

/// <summary>
/// The room loader of the game's scripts, on the headless host against the embedded server, with small rooms of the
/// test's own packed beside the game's content: "probe" (a panel with a back button from its own bundle, an object
/// in the 3D world and a button callback it releases), "probemissing" (one of its bundles does not exist) and
/// "probebroken" (its Open fails after it loaded a template).
/// </summary>
[Collection("alone")]
public sealed class RoomLoaderTests : IDisposable
{
    private const string Bundle = "roomprobe";

    private readonly GameWorld _g = new(addContent: AddProbeRooms);

    public void Dispose() => _g.Dispose();

    private static void AddProbeRooms(string content, BundleMap map)
    {
        void Write(string path, string text)
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text, Encoding.UTF8);
        }

        Write("allvblua/rooms/probe/room.lua", """
            local room = { bundles = { "roomprobe" } }
            local back
            function room.Open(ctx)
              local panel = ctx.LoadPrefab("roomprobe", "probe_panel")
              back = ZNode.FindChild(panel, "back")
              UButtonEx.OnClick(back, ctx.Back)
              ZNode.SetParent(ctx.Own(ZNode.CreateEmpty("probe_thing", true)), ctx.world)
            end
            function room.Close() UButtonEx.OnClick(back, nil) end
            return room
            """);
        Write("allvblua/rooms/probemissing/room.lua", """
            return { bundles = { "roomprobe", "roomnothere" }, Open = function(ctx) ctx.LoadPrefab("roomprobe", "probe_panel") end }
            """);
        Write("allvblua/rooms/probebroken/room.lua", """
            return { bundles = { "roomprobe" }, Open = function(ctx) ctx.LoadPrefab("roomprobe", "probe_panel") error("坏了") end }
            """);

        // A full-screen panel with the back button in the top-left corner, as every room has.
        var canvas = UiBuilder.Canvas();
        var root = UiBuilder.Rect(canvas, "probe_panel", 0, 0, 1280, 720);
        root.AnchorMin = System.Numerics.Vector2.Zero;
        root.AnchorMax = System.Numerics.Vector2.One;
        root.SizeDelta = System.Numerics.Vector2.Zero;
        UiBuilder.Add<Image>(root).Color = new Color(0.1f, 0.3f, 0.2f);
        ControlBuilder.Selectable<ButtonEx>(root, "back", 20, 656, 140, 44);
        Write("allres/roomprobe/probe_panel.prefab", Template.Capture(root.SceneObject).ToJson());
        EngineObject.DestroyImmediate(canvas.SceneObject);
        var spec = new BundleSpec(Bundle);
        spec.Files.Add("allres/roomprobe");
        map.Bundles.Add(spec);
    }

    private void InTheLobby(GameSettings? settings = null)
    {
        _g.Start(settings ?? new GameSettings { BotSeconds = 0 });
        Assert.True(_g.StepUntil(() => SceneObject.FindObjectOfType<Main>(true) is null && GameWorld.Lua("require('lobby.lobby').playerId") is not null));
    }

    /// <summary>Presses F5 and waits for the lobby of the second start to join its zone.</summary>
    private void Restart()
    {
        _g.F.Input.PressKey(KeyCode.F5);
        Assert.True(_g.StepUntil(() => AppManager.loginCount == 2 && SceneObject.FindObjectOfType<Main>(true) is null
            && GameWorld.TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)));
        _g.F.Step();
    }

    private static int Refs() => GameBundles.RefCount(Bundle);

    private static string? Current() => GameWorld.Lua("(require('rooms.rooms').current or {}).name") as string;

    private static bool LobbyShows() => SceneObject.Find("lobby") is { ActiveInHierarchy: true } && SceneObject.Find("chat_input") is { ActiveInHierarchy: true };

    private bool Logged(string text) => _g.F.Logs.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    [Theory]
    [InlineData("nope", "module 'rooms.nope.room' not found")]
    [InlineData("../lobby", "没有这个房间")]
    [InlineData("probemissing", "资源包 roomnothere 加载失败")]
    [InlineData("probebroken", "坏了")]
    public void A_room_that_cannot_open_logs_why_gives_back_what_it_took_and_leaves_the_lobby_showing(string name, string reason)
    {
        InTheLobby();

        Assert.Equal(false, GameWorld.Lua($"require('rooms.rooms').Open('{name}')"));
        _g.F.Step();
        Assert.Null(Current());
        Assert.Contains(_g.F.Logs.Lines, l => l.Message.Contains("房间 " + name + " 打开失败", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
        Assert.True(LobbyShows());
        Assert.Null(SceneObject.Find("probe_panel"));
        Assert.Equal(0, Refs());
        Assert.False(Logged("卸载了一个未加载的Bundle"), "a bundle that never loaded was unloaded");
    }

    [Fact]
    public void A_room_opens_over_the_hidden_lobby_and_its_back_button_gives_back_its_objects_bundles_and_references()
    {
        InTheLobby();

        // The server's greeting adds its line to the lobby's chat on its own time: counted in every round once back.
        Assert.True(_g.StepUntil(() => Enumerable.Range(1, 8).Any(i => GameWorld.TextOf("chat_" + i).EndsWith("] 大家好！", StringComparison.Ordinal))),
            "the greeting did not come back");
        var lobbyRefs = GameBundles.RefCount("lobbyui");

        LiveCounts Round()
        {
            Assert.Equal(true, GameWorld.Lua("require('rooms.rooms').Open('probe')"));
            _g.F.StepFrames(2);
            Assert.Equal("probe", Current());
            Assert.Equal(1, Refs());
            Assert.False(LobbyShows());
            Assert.NotNull(SceneObject.Find("probe_thing"));
            Assert.NotNull(SceneObject.Find("probe_panel"));

            _g.F.Input.Tap(UiBuilder.ScreenCenter((RectTransform)SceneObject.Find("back")!.Transform));
            _g.F.StepFrames(3);
            Assert.Null(Current());
            Assert.True(LobbyShows());
            Assert.Null(SceneObject.Find("probe_panel"));
            Assert.Null(SceneObject.Find("probe_thing"));
            Assert.Equal((0, lobbyRefs), (Refs(), GameBundles.RefCount("lobbyui")));
            _g.F.StepFrames(5);

            // Userdata the scripts dropped stay counted until the collector reaches them, which depends on what else
            // ran meanwhile: count after a full collection.
            LuaManager.m_luaEnv!.Run("collectgarbage()", "probe");
            return LiveCounts.Of(_g.F.Player, LuaManager.m_luaEnv);
        }

        // Two rounds warm up: the lobby's own late arrivals (its HTTP reply, its icon, its sliding panels) may still
        // land during the first.
        Round();
        var warm = Round();
        var rounds = new[] { Round(), Round(), Round() };
        var report = string.Join('\n', rounds.Prepend(warm));
        Assert.All(rounds, r => Assert.True(r.SceneObjects == warm.SceneObjects && r.Behaviours == warm.Behaviours, report));
        Assert.All(rounds, r => Assert.True(r.LuaObjects <= warm.LuaObjects && r.LuaReferences <= warm.LuaReferences, report));
    }

    [Fact]
    public void Escape_leaves_the_open_room_and_F5_inside_a_paused_room_restarts_into_the_lobby_unpaused()
    {
        InTheLobby();
        GameWorld.Lua("require('rooms.rooms').Open('probe')");
        _g.F.Step();
        _g.F.Input.PressKey(KeyCode.Escape);
        _g.F.StepFrames(2);
        Assert.Null(Current());
        Assert.True(LobbyShows());
        Assert.Equal(0, Refs());

        GameWorld.Lua("require('rooms.rooms').Open('probe')");
        _g.F.Step();
        _g.F.Input.PressKey(KeyCode.P);
        _g.F.Step();
        Assert.Equal(0f, Time.TimeScale);
        Restart();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(Current());
        Assert.Null(SceneObject.Find("probe_panel"));
        Assert.Equal(0, Refs());
        Assert.True(LobbyShows());
        Assert.False(Logged("卸载了一个未加载的Bundle"), "a bundle the restart had unloaded was unloaded again");

        // The room opens again in the new start, and leaves as before.
        Assert.Equal(true, GameWorld.Lua("require('rooms.rooms').Open('probe')"));
        Assert.Equal(1, Refs());
        LuaManager.CallString("require('rooms.rooms').Close()", "test");
        Assert.Equal(0, Refs());
    }

    [Theory]
    [InlineData("probe", true)]
    [InlineData("nope", false)]
    public void A_room_named_at_the_start_opens_once_the_lobby_shows_or_fails_back_to_it(string room, bool opens)
    {
        InTheLobby(new GameSettings { BotSeconds = 0, Room = room });
        _g.F.Step();

        Assert.Equal(opens ? room : null, Current());
        Assert.Equal(opens, SceneObject.Find("probe_panel") is not null);
        Assert.Equal(!opens, LobbyShows());
        Assert.Equal(!opens, Logged("房间 " + room + " 打开失败"));

        // A restart comes back to the lobby.
        Restart();
        Assert.Null(Current());
        Assert.True(LobbyShows());
    }
}
