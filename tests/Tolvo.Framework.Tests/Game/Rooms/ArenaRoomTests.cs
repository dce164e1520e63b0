using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Game.Rooms;

/// <summary>The arena room through the game's own scripts, on the headless host against the embedded server.</summary>
[Collection("alone")]
public sealed class ArenaRoomTests : IDisposable
{
    private static readonly string[] Characters = ["arena_hero", "arena_brute", "arena_scout"];
    private static readonly string[] Bundles = ["roomarena", "playershadow", "sceneryfx"];

    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    private void StartInLobby()
    {
        _g.Start(new GameSettings { BotSeconds = 0 });
        Assert.True(_g.StepUntil(() => GameWorld.TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)));
    }

    private void Open()
    {
        _g.F.Logs.Clear();
        var opened = GameWorld.Lua("require('rooms.rooms').Open('arena')");
        Assert.True(Equals(opened, true), string.Join('\n', _g.F.Logs.Lines.Select(l => l.Message)));
        _g.F.Step();
        Assert.Empty(_g.F.Logs.Errors);
    }

    private static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException(name + " is missing");

    private static Camera ArenaCamera => Find("arena_camera").GetComponent<Camera>()!;

    /// <summary>Where the camera shows a point this far above the character's feet.</summary>
    private static Vector2 OnScreen(string character, float height = 1f)
    {
        var p = ArenaCamera.WorldToScreen(Find(character).Transform.Position + new Vector3(0, height, 0));
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    /// <summary>The shaders of the materials the character's shadow component feeds.</summary>
    private static string[] ShadersOf(string character) =>
        [.. Find(character).GetComponent<PlayerShadow>()!.mMatList.Select(m => m.Shader?.Name ?? "-").Distinct()];

    private static float Yaw(string character) => Find(character).Transform.LocalEulerAngles.Y;

    /// <summary>The turn from one angle to another in degrees, in [-180, 180).</summary>
    private static float DeltaAngle(float from, float to) => ((((to - from) % 360) + 540) % 360) - 180;

    [Fact]
    public void A_click_flashes_the_character_for_300_ms_of_game_time_shakes_the_camera_and_its_sparks_fly_on_while_paused()
    {
        StartInLobby();
        Open();

        // The scenery as the room builds it: fog and the ground's lightmap from the record, the depth copy published,
        // every character on its shadow shader; the hero drawn on the layer "Player", picked on layer 11.
        Assert.True(SceneFog.Enabled);
        Assert.Equal(FogMode.Linear, SceneFog.Mode);
        Assert.All(Find("arena_ground").GetComponentsInChildren<MeshRenderer>(false), r => Assert.Equal(0, r.LightmapIndex));
        Assert.NotNull(SceneLighting.Lightmaps?[0].Color);
        Assert.NotNull(Shaders.GetGlobalTexture("_CameraDepthTexture"));
        Assert.All(Characters, c => Assert.Equal([PlayerShadow.DefaultShaderName], ShadersOf(c)));
        Assert.All(Characters, c => Assert.Equal(Layers.RotateRole, Find(c).Layer));
        Assert.All(Find("arena_hero").GetComponentsInChildren<SkinnedMeshRenderer>(false), r => Assert.Equal(Layers.Player, r.SceneObject.Layer));
        var projector = Find("hero_projector");
        var pj = projector.GetComponent<PJShadow>()!;
        Assert.NotNull(pj.shadowTex);
        Assert.Same(pj.shadowTex, projector.GetComponent<Projector>()!.Material!.GetTexture(PJShadow.ShadowTexProperty));

        _g.F.Input.Tap(OnScreen("arena_brute"));
        _g.F.Step();
        Assert.Equal([PlayerShadow.HitShaderName], ShadersOf("arena_brute"));
        Assert.Equal([PlayerShadow.DefaultShaderName], ShadersOf("arena_hero"));
        Assert.True(Find("arena_camera").GetComponent<ShakeCamera>()!.Enabled);
        Assert.Equal("命中 1", GameWorld.TextOf("arena_score"));
        var sparks = Find("arena_hit").GetComponent<ParticleSystem>()!;
        Assert.True(sparks.ParticleCount > 0);
        Assert.InRange(Vector3.Distance(sparks.Transform.Position, Find("arena_brute").Transform.Position), 0.2f, 2f);

        // Paused: the flash holds (its reset waits for game time), the sparks and the shake go on in real time.
        _g.F.Player.Time.TimeScale = 0;
        var before = sparks.Time;
        _g.F.StepFrames(10, 0.05f);
        Assert.Equal([PlayerShadow.HitShaderName], ShadersOf("arena_brute"));
        Assert.InRange(sparks.Time - before, 0.45f, 0.55f);
        Assert.False(Find("arena_camera").GetComponent<ShakeCamera>()!.Enabled);

        // 300 ms of game time after the click the brute is back on its own shader.
        _g.F.Player.Time.TimeScale = 1;
        _g.F.StepFrames(5, 0.05f);
        Assert.Equal([PlayerShadow.HitShaderName], ShadersOf("arena_brute"));
        _g.F.StepFrames(2, 0.05f);
        Assert.Equal([PlayerShadow.DefaultShaderName], ShadersOf("arena_brute"));
    }

    [Fact]
    public void Dragging_turns_the_characters_and_the_back_button_leaves_for_the_lobby()
    {
        StartInLobby();
        Open();
        var start = Characters.Select(Yaw).ToArray();

        // Four moves of 20 pixels ("Mouse X" 2 each) turn every character by 4 × -2 × 5 degrees while dragging.
        var at = OnScreen("arena_hero");
        _g.F.Input.TouchBegin(at);
        _g.F.Step();
        for (var i = 1; i <= 4; i++)
        {
            _g.F.Input.TouchMove(at + new Vector2(20 * i, 0));
            _g.F.Step();
        }

        var turned = Characters.Select(Yaw).ToArray();
        _g.F.Input.TouchEnd();
        _g.F.StepFrames(30);
        for (var i = 0; i < Characters.Length; i++)
        {
            Assert.Equal(-40f, DeltaAngle(start[i], turned[i]), 0.01f);
            Assert.True(DeltaAngle(turned[i], Yaw(Characters[i])) < -0.5f, "the spin coasts on after the release");
        }

        // The back button closes the room: its objects, its fog and its bundles go, the lobby shows again.
        _g.F.Input.Tap(UiBuilder.ScreenCenter((RectTransform)Find("arena_back").Transform));
        _g.F.StepFrames(3);
        Assert.Null(SceneObject.Find("arena"));
        Assert.Null(GameWorld.Lua("require('rooms.rooms').current"));
        Assert.True(Find("lobby").ActiveInHierarchy);
        Assert.False(SceneFog.Enabled);
        Assert.Contains(_g.F.Logs.Lines, l => l.Message.Contains("roomarena.dat", StringComparison.Ordinal) && l.Message.Contains("unload", StringComparison.Ordinal));
    }

    [Fact]
    public void Three_visits_leave_the_live_objects_and_lua_references_flat_and_each_visit_flashes()
    {
        StartInLobby();
        var samples = new List<LiveCounts>();
        for (var round = 0; round < 4; round++)
        {
            Open();
            _g.F.Input.Tap(OnScreen("arena_scout"));
            _g.F.Step();
            Assert.Equal([PlayerShadow.HitShaderName], ShadersOf("arena_scout"));
            _g.F.StepFrames(30);
            Assert.Equal([PlayerShadow.DefaultShaderName], ShadersOf("arena_scout"));
            LuaManager.m_luaEnv!.Run("require('rooms.rooms').Close()", "probe");
            _g.F.StepFrames(3);
            Assert.All(Bundles, b => Assert.Null(AssetBundle.FindLoaded(b)));
            samples.Add(LiveCounts.Of(_g.F.Player, LuaManager.m_luaEnv));
        }

        // The first visit warms up; the three after it hold exactly as many objects, behaviours and references.
        var report = string.Join('\n', samples);
        Assert.True(samples.Skip(1).Select(s => (s.SceneObjects, s.Behaviours, s.Routines)).Distinct().Count() == 1, report);
        Assert.True(samples.Skip(1).Max(s => s.LuaObjects) - samples.Skip(1).Min(s => s.LuaObjects) <= 2, report);
    }
}
