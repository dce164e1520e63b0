/*
 * Runs the whole start of the game in a StartWorld: managers, background fade, optional logo
 * video, interface root, Lua bundles and the entry script's startup.Start. The tests step frames
 * until a condition holds, then read the results from static singletons, the log and Lua globals
 * that the scripts use as counters. Further tests cover broken scripts, the fade-out that ends the
 * start screen, restarts within one process, SDK replies and camera positions. Each test disposes
 * its own world.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Framework.Tests.Start;

public sealed class StartSequenceTests
{
    /// <summary>
    /// The counters behave differently on purpose: starts is set to 0 whenever the module body
    /// runs, while requires carries on from its old value. Together they tell a second call of
    /// Start from a second load of the module. The util global holds what start.util returns, which
    /// shows that a nested require works.
    /// </summary>
    public const string Script = """
        startup = {}
        requires = (requires or 0) + 1
        starts = 0
        function startup.Start()
          starts = starts + 1
          util = require 'start.util'
        end
        return startup
        """;

    /// <summary>
    /// The expected order of the components on the kernel object. It is compared after the first
    /// start and again after restarts, so a manager added twice or in another place fails.
    /// </summary>
    private static readonly Type[] ManagerOrder =
    [
        typeof(AppManager), typeof(AssetBundleManager), typeof(ResManager), typeof(HotUpdateManager), typeof(HttpManager),
        typeof(LocalizationManager), typeof(LuaManager), typeof(ShaderManager), typeof(SocketManager), typeof(EncryCheckManager),
    ];

    private static Type[] Managers() => StartWorld.Kernel!.GetComponents<Component>().Where(c => c is not Transform).Select(c => c.GetType()).ToArray();

    private static float Alpha(StartWorld w) => w.Main!.defaultBG!.GetComponent<RawImage>()!.Color.A;

    [Fact]
    public void Managers_fade_channel_interface_root_records_Lua_bundles_and_the_start_function_come_in_order()
    {
        using var w = new StartWorld(Script);
        w.Engine.Step();
        Assert.Equal(ManagerOrder, Managers());

        // The background fades in over a second before anything else happens.
        Assert.True(w.StepUntil(() => Alpha(w) > 0.3f));
        // The window from 0.3 to 0.9 catches the fade midway, while the interface root must not
        // exist yet.
        Assert.True(Alpha(w) < 0.9f);
        Assert.Null(WindowManager.mIns);
        Assert.NotNull(w.Main!.defaultBG!.GetComponent<RawImage>()!.Texture);

        Assert.True(w.StepUntil(() => LuaManager.mIns!.IsReady));
        Assert.Equal(1f, Alpha(w));
        // IsReady turns true a frame before the entry function runs: starts is still 0 here and 1
        // after one more step.
        Assert.Equal(0, StartWorld.LuaNumber("starts"));
        Assert.NotNull(AppDefine.LuaBundleJson);
        Assert.Equal(["allvblua_start.dat"], Main.LuaBundleNames());
        w.Engine.Step();
        Assert.Equal(1, StartWorld.LuaNumber("starts"));
        Assert.Equal(7, StartWorld.LuaNumber("util"));

        var window = Assert.IsType<WindowManager>(WindowManager.mIns);
        Assert.Equal(WindowManager.uiRootAsset, window.SceneObject.Name);
        Assert.Same(w.Main, window.rootUpdatePanel);
        Assert.Equal("abcdefghijkl", window.secret);
        Assert.True(w.Engine.Platform.Haptics.IsSetUp);
        // The SDK bridge sits on the low camera, and native replies are addressed by that object's
        // name, so renaming the camera affects their delivery.
        Assert.Same(window.lowCamera, Sdk.mIns!.SceneObject);
        Assert.Equal("UICamera", w.Engine.Platform.NativeSdk.ReplyObject);
        Assert.Single(w.Engine.Logs.Infos, l => l == "加载AssetBundle模式, 第1次启动游戏");
        Assert.Empty(w.Engine.Logs.Errors);
    }

    // A broken entry script leaves the player a message on the start screen and the reason in the log; the frame
    // loop goes on, and IsReady stays false when the entry module itself failed.
    [Theory]
    [InlineData("startup = {\nfunction startup.Start(\n", "start/startup\"]:2:", false)]
    [InlineData("startup = {}\nerror('boom at load')\n", "boom at load", false)]
    [InlineData(null, "module 'start.startup' not found", false)]
    [InlineData("startup = {}\nreturn startup\n", "there is no function startup.Start", true)]
    [InlineData("startup = {}\nfunction startup.Start() error('boom in start') end\nreturn startup\n", "boom in start", true)]
    public void A_broken_entry_script_is_shown_to_the_player_and_logged(string? script, string reason, bool ready)
    {
        using var w = new StartWorld(script);
        Assert.True(w.StepUntil(() => SceneObject.Find(Main.StartErrorObject) is not null), "no start error shown");
        var shown = SceneObject.Find(Main.StartErrorObject)!.GetComponentsInChildren<Text>(true).Select(t => t.text).ToArray();
        // The first text is the fixed message for the player, the second the reason. The reason
        // must fit one line even when the Lua error spans several.
        Assert.Equal(Main.StartErrorText, shown[0]);
        Assert.Contains(reason, shown[1], StringComparison.Ordinal);
        Assert.DoesNotContain('\n', shown[1]);
        // One failure gives exactly one error entry, and the 30 frames stepped below must not
        // repeat it.
        var logged = Assert.Single(w.Engine.Logs.Errors);
        Assert.Contains(" failed: ", logged, StringComparison.Ordinal);
        Assert.Contains(reason, logged, StringComparison.Ordinal);
        Assert.Equal(ready, LuaManager.mIns!.IsReady);

        var frames = w.Engine.Player.Time.FrameCount;
        w.Engine.StepFrames(30);
        Assert.Equal(frames + 30, w.Engine.Player.Time.FrameCount);
        Assert.Single(w.Engine.Logs.Errors);
        // The background stays opaque, so the message is not left on a faded screen.
        Assert.Equal(1f, Alpha(w));
    }

    [Fact]
    public void CompleteUpdate_fades_out_then_calls_back_once_and_destroys_the_start_objects()
    {
        using var w = new StartWorld(Script);
        Assert.True(w.StepUntil(() => StartWorld.LuaNumber("starts") == 1));
        var main = w.Main!;
        var camera = main.startCamera!;
        // The two callbacks add 1 and 10, so the final value tells which ran: 1 means that the
        // first did, once, and that the second call was ignored while the fade was under way.
        LuaManager.CallString("""
            closed = 0
            WindowManager.mIns:CompleteUpdate(function() closed = closed + 1 end)
            WindowManager.mIns:CompleteUpdate(function() closed = closed + 10 end)
            """, "close");
        // Halfway through the fade the callback has not run and the start objects still exist; by
        // 1.1 s in total both have changed.
        w.Engine.Host.StepSeconds(0.5f);
        Assert.Equal(0, StartWorld.LuaNumber("closed"));
        Assert.InRange(Alpha(w), 0.05f, 0.95f);
        Assert.False(main.IsDestroyed);
        w.Engine.Host.StepSeconds(0.6f);
        Assert.Equal(1, StartWorld.LuaNumber("closed"));
        Assert.True(main.IsDestroyed);
        Assert.True(camera.IsDestroyed);
        // The window manager outlives the start objects, so it must drop its reference to the
        // destroyed panel.
        Assert.Null(WindowManager.mIns!.rootUpdatePanel);
    }

    [Fact]
    public void A_failing_CompleteUpdate_callback_is_logged_and_the_start_objects_still_go()
    {
        using var w = new StartWorld(Script);
        Assert.True(w.StepUntil(() => StartWorld.LuaNumber("starts") == 1));
        var main = w.Main!;
        LuaManager.CallString("WindowManager.mIns:CompleteUpdate(function() error('boom') end)", "close");
        // The time covers the whole fade. An error in the callback must not stop the clean-up that
        // follows it.
        w.Engine.Host.StepSeconds(1.2f);
        Assert.True(main.IsDestroyed);
        Assert.True(main.startCamera!.IsDestroyed);
        Assert.Contains(w.Engine.Logs.Errors, e => e.Contains("CompleteUpdate callback", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Restarts_find_the_managers_keep_the_Lua_state_and_leave_one_connection()
    {
        using var server = Tolvo.Server.Tcp.TcpGameServer.Start(new Tolvo.Server.Tcp.TcpGameServerOptions { Address = System.Net.IPAddress.Loopback });
        // Replace needs the exact text, two leading spaces and the newline included; if the
        // script's line changes, no connection code is inserted and the wait below times out. The
        // match is the increment inside Start, so the connection is made anew on each start.
        using var w = new StartWorld(Script.Replace("  starts = starts + 1\n", $$"""
              starts = starts + 1
              SocketManager.InitSocket("game")
              SocketManager.connectCallback = function(ok) connected = ok end
              SocketManager.SetSeverAddress("127.0.0.1", {{server.Port}})
              SocketManager.ConnectSever()

            """, StringComparison.Ordinal));
        Assert.True(w.StepUntil(() => StartWorld.LuaNumber("starts") == 1 && SocketManager.isConnected));
        var kernel = StartWorld.Kernel;
        var state = LuaManager.m_luaEnv;

        for (var n = 2; n <= 4; n++)
        {
            // Sets a handler so that the restart can be seen to clear it.
            AppManager.mIns!.OnAppPause = _ => { };
            // The old objects are held so that their destruction can be checked once the statics
            // point at new ones.
            var oldWindow = WindowManager.mIns!;
            var oldSdk = Sdk.mIns!;
            // Even rounds restart with a change of account and odd ones without, so the flag must
            // go back to false in round 3 and not stick.
            oldWindow.ReStartGame(n % 2 == 0);
            Assert.True(w.StepUntil(() => StartWorld.LuaNumber("starts") == n && SocketManager.isConnected), $"start {n}");
            Assert.Equal(n, AppManager.loginCount);
            Assert.Equal(n % 2 == 0, AppManager.bChangeAccount);
            Assert.True(oldWindow.IsDestroyed);
            Assert.True(oldSdk.IsDestroyed);
            Assert.NotNull(WindowManager.mIns);
            Assert.NotNull(Sdk.mIns);
            Assert.Null(AppManager.mIns!.OnAppPause);
            Assert.Single(w.Engine.Logs.Infos, l => l == $"加载AssetBundle模式, 第{n}次启动游戏");
        }

        Assert.Same(kernel, StartWorld.Kernel);
        Assert.Same(state, LuaManager.m_luaEnv);
        // The entry module was loaded once for all four starts. A reload would have set starts
        // back to 0, and the waits for 2, 3 and 4 would have failed.
        Assert.Equal(1, StartWorld.LuaNumber("requires"));
        Assert.Equal(ManagerOrder, Managers());
        Assert.Single(w.Engine.Player.Roots, r => r.Name == WindowManager.uiRootAsset);
        // The server notices closed connections on its own threads, so the count is polled until
        // only the last connection is left.
        Assert.True(SpinUntil(() => server.ClientCount == 1), $"{server.ClientCount} connections");
        // One live connection accounts for two socket threads; a higher count means that an
        // earlier start's threads are still running.
        Assert.True(SpinUntil(() => QEV.Sockets.QEVSocketBase.LiveThreadCount == 2), $"{QEV.Sockets.QEVSocketBase.LiveThreadCount} socket threads");
        Assert.DoesNotContain(w.Engine.Logs.Errors, e => e.Contains("重复添加", StringComparison.Ordinal));
    }

    [Fact]
    public void Native_replies_and_the_location_fix_reach_the_scripts_SDK_handler()
    {
        using var w = new StartWorld(Script.Replace("  starts = starts + 1\n", """
              starts = starts + 1
              got = {}
              Sdk.sdk_callback = function(method, text) got[#got + 1] = method .. "|" .. text end

            """, StringComparison.Ordinal));
        Assert.True(w.StepUntil(() => StartWorld.LuaNumber("starts") == 1));
        w.Engine.Platform.NativeSdk.SetReply(21, """{"GameMethod":21,"token":"t"}""");
        // Only a reply was set for method 21, not a return value, so the call itself gives an
        // empty string and the reply follows on the next step.
        Assert.Equal("", LuaManager.CallString("return Sdk.callSDK(21, 'login')", "sdk")![0]);
        w.Engine.Step();
        var gps = new SceneObject("gps").AddComponent<GPSInfo>()!;
        gps.latitude = 1.5f;
        // The chunk gets no arguments, so RefreshGps has no object and sends nothing. The direct
        // call on the next line makes the second entry in got.
        LuaManager.CallString("UGPSInfo.RefreshGps(...)", "gps");
        UGPSInfo.RefreshGps(gps.SceneObject);
        Assert.Equal(2, StartWorld.LuaNumber("#got"));
        Assert.Equal("21|{\"GameMethod\":21,\"token\":\"t\"}", StartWorld.Lua("got[1]"));
        Assert.StartsWith("999|{\"latitude\":1.5,", (string)StartWorld.Lua("got[2]")!, StringComparison.Ordinal);
    }

    /// <summary>
    /// The channel text may hold more than the name, as in the first row, but the letter case must
    /// match: Brumvale does not count.
    /// </summary>
    [Theory]
    [InlineData("channel=brumvale;", true)]
    [InlineData("Brumvale", false)]
    [InlineData("", false)]
    public void The_logo_video_plays_only_for_its_channel_and_the_start_waits_for_it_to_stop(string channel, bool logo)
    {
        // The world is created unstarted so that the clip's files are on disk before the first
        // scene loads.
        using var w = new StartWorld(Script, channel, logoClip: "logo", start: false);
        WriteClip(w, "logo", frames: 3, fps: 10);
        w.Engine.Player.Scenes.LoadFirst(0);
        var video = w.Main!.videoPlayer!;
        var seenPlaying = false;
        var stoppedAt = -1L;
        Assert.True(w.StepUntil(() =>
        {
            seenPlaying |= video.IsPlaying;
            // On the first frame where the video is seen stopped the interface root must already
            // exist, so the start goes on without a gap. While it plays, the root must be absent.
            // stoppedAt is -1 until then and keeps this check to one frame.
            if (seenPlaying && !video.IsPlaying && stoppedAt < 0)
            {
                stoppedAt = w.Engine.Player.Time.FrameCount;
                Assert.NotNull(WindowManager.mIns);
            }
            else if (video.IsPlaying)
            {
                Assert.Null(WindowManager.mIns);
            }

            return WindowManager.mIns is not null;
        }));
        Assert.Equal(logo, seenPlaying);
        Assert.Equal(logo ? 3 : 1, w.Main.viodeisplay);
        Assert.Equal(logo, video.SceneObject.ActiveSelf);
        if (logo)
        {
            // Three seconds of waiting after the one-second fade, then 0.3 s of video.
            Assert.True(w.Engine.Player.Time.GameTime > 4.2);
        }
    }

    [Fact]
    public void A_logo_clip_that_never_plays_holds_the_start_for_five_seconds_only()
    {
        using var w = new StartWorld(Script, "brumvale", background: false, logoClip: "missing");
        Assert.True(w.StepUntil(() => WindowManager.mIns is not null, 0.1f));
        // One second of fade, three of waiting and five of holding for the clip make 9 s, with one
        // second of slack.
        Assert.InRange(w.Engine.Player.Time.GameTime, 1 + 3 + 5, 1 + 3 + 5 + 1);
        Assert.Contains(w.Engine.Logs.Errors, e => e.Contains("video clip 'missing' cannot be played", StringComparison.Ordinal));
        Assert.Contains(w.Engine.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not seen playing", StringComparison.Ordinal));
        // After the hold the start must still run through to the entry script.
        Assert.True(w.StepUntil(() => StartWorld.LuaNumber("starts") == 1));
    }

    [Fact]
    public void Positions_under_the_low_camera_move_under_the_high_camera()
    {
        using var w = new StartWorld(Script);
        Assert.True(w.StepUntil(() => StartWorld.LuaNumber("starts") == 1));
        var window = WindowManager.mIns!;
        float x = 0, y = 0;
        // The point (100, 20) is moved to (1100, 70), while (900, 20) below comes back unchanged.
        window.LowUIToHighUIPos(100, 20, ref x, ref y);
        Assert.Equal((1100f, 70f), (x, y));
        window.LowUIToHighUIPos(900, 20, ref x, ref y);
        Assert.Equal((900f, 20f), (x, y));
        // Lua receives the two ref parameters as return values. They are converted to double first
        // because the boxed number type would otherwise decide the comparison.
        Assert.Equal(new object?[] { 1100.0, 70.0 }, LuaManager.CallString("return select(1, WindowManager.mIns:LowUIToHighUIPos(100, 20, 0, 0))", "pos")!.Select(v => v is null ? null : (object)Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    }

    /// <summary>
    /// Writes one-pixel frames with zero-padded names, so that sorting by name keeps their order,
    /// and the settings with the frame rate. Three frames at 10 fps play for 0.3 s. The red value i
    /// * 80 fits a byte up to i = 3 and wraps after that. Invariant formatting keeps a decimal
    /// point in the JSON under any culture.
    /// </summary>
    private static void WriteClip(StartWorld w, string folder, int frames, float fps)
    {
        var dir = Path.Combine(w.Engine.Paths.PackagedDataPath, folder);
        Directory.CreateDirectory(dir);
        for (var i = 0; i < frames; i++)
        {
            File.WriteAllBytes(Path.Combine(dir, $"f{i:000}.png"), ImageCodec.EncodePng(1, 1, [new Color32((byte)(i * 80), 0, 0, 255)]));
        }

        File.WriteAllText(Path.Combine(dir, VideoPlayer.ClipSettingsFile), FormattableString.Invariant($"{{\"fps\": {fps}}}"));
    }

    /// <summary>
    /// Waits up to 5 seconds for work on other threads, without stepping the engine, and returns
    /// false on timeout so that the caller's assertion can report the count.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, 5000);
}
