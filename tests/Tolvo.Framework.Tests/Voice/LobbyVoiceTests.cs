using System.Globalization;
using QEV.DownLoad;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Voice;

/// <summary>The lobby's voice messages and the F12 capture, with the game's content against its embedded server.</summary>
[Collection("alone")]
public sealed class LobbyVoiceTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly string _release;
    private readonly TimeSpan _pause = DownLoadThread.RetryPause;
    private GameSession? _session;

    public LobbyVoiceTests()
    {
        AppManager.loginCount = 1;
        AppDefine.LuaBundleJson = AppDefine.resBundleJson = null;
        AssetManager.DownloadedBundles.PutInForce(null);
        DownLoadThread.RetryPause = TimeSpan.FromMilliseconds(15);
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
        LocalizationManager.privateLanguage = -1;
        Sdk.sdk_callback = null;
        SocketManager.connectCallback = null;
        SocketManager.receiveCallback = null;
        AssetManager.DownloadedBundles.PutInForce(null);
        DownLoadThread.RetryPause = _pause;
    }

    /// <summary>The recording's length in milliseconds as the lobby shows it, decoded here on its own.</summary>
    private static string ShownLength()
    {
        Assert.True(AudioCodec.TryDecode(VoiceServer.Recording, AudioFormat.Mpeg, "r", out var clip, out var error), error);
        var ms = Math.Floor((clip!.Length * 1000) + 0.5);
        return string.Format(CultureInfo.InvariantCulture, "语音 {0:0.0} 秒（点击播放）", ms / 1000);
    }

    private void StepUntil(Func<bool> condition, string what)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, what);
            _f.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A text as read on screen: the italic-digit setter shows spaces as no-break spaces.</summary>
    private static string TextOf(string name) => SceneObject.Find(name)?.GetComponent<Text>()?.text.Replace('\u00A0', ' ') ?? "";

    private static string[] Lines() => Enumerable.Range(1, 8).Select(i => TextOf("chat_" + i)).ToArray();

    private static object? Lua(string expression) => LuaManager.m_luaEnv!.Run("return " + expression, "probe")[0];

    private void Click(string name) => _f.Input.Tap(UiBuilder.ScreenCenter((RectTransform)SceneObject.Find(name)!.Transform));

    [Fact]
    public void The_voice_button_sends_the_recording_and_voice_lines_show_their_length_and_play_when_clicked()
    {
        _session = GameSession.Start(_f.Player, new GameSettings { BotSeconds = 0 }, _release);
        StepUntil(() => TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal), "the lobby did not join");
        var shown = ShownLength();

        // The bot's fourth line is a voice message.
        for (var i = 0; i < 4; i++)
        {
            _session.PostBotLine();
        }

        StepUntil(() => Lines().Any(l => l == "[系统] " + shown), "the bot's voice line did not show");

        Click("voice_button");
        StepUntil(() => Lines().Any(l => l.EndsWith("号] " + shown, StringComparison.Ordinal)), "the player's voice line did not show");
        var mine = Array.FindIndex(Lines(), l => l.EndsWith("号] " + shown, StringComparison.Ordinal)) + 1;
        var address = (string)Lua($"require('lobby.voice').lobby.chat[{mine}].voice")!;
        Assert.StartsWith(GameServer.HttpBase + "/voice/", address, StringComparison.Ordinal);
        Assert.Equal(VoiceServer.Recording, File.ReadAllBytes(UVoiceData.CachePath(address)));
        Assert.Equal((1L, 1L), (Convert.ToInt64(Lua("require('lobby.voice').sent"), CultureInfo.InvariantCulture), Convert.ToInt64(Lua("require('lobby.voice').uploaded"), CultureInfo.InvariantCulture)));

        // A click on the line plays the clip on the interface's sound source.
        var source = WindowManager.mIns!.soundAudio!.GetComponent<AudioSource>()!;
        Click("line_" + mine);
        StepUntil(() => source.IsPlaying, "the voice line did not play");
        Assert.Equal(Convert.ToInt64(Lua($"require('lobby.voice').lobby.chat[{mine}].ms"), CultureInfo.InvariantCulture),
            (long)Math.Floor((source.Clip!.Length * 1000) + 0.5));
        Assert.DoesNotContain(_f.Logs.Lines, l => l.Level >= LogLevel.Warning && !l.Message.StartsWith("更新数量", StringComparison.Ordinal));
    }

    [Fact]
    public void F12_saves_the_screen_and_shows_the_chat_area_in_a_corner_for_three_seconds()
    {
        _session = GameSession.Start(_f.Player, new GameSettings { BotSeconds = 0 }, _release);
        StepUntil(() => SceneObject.Find("chat_bg") is not null && SceneObject.FindObjectOfType<Main>(true) is null, "the lobby did not show");
        var screenshot = Path.Combine(_f.Paths.PersistentDataPath, "Screenshot.png");

        _f.Input.PressKey(KeyCode.F12);
        _f.Step();
        var thumbnail = SceneObject.Find(CaptureKey.ThumbnailName)!;
        var picture = thumbnail.GetComponentInChildren<RawImage>(true)!;
        var area = ((RectTransform)SceneObject.Find("chat_bg")!.Transform).Rect.Size;
        Assert.Equal((area.X, area.Y), (picture.Texture!.Width, picture.Texture.Height));
        Assert.Equal(area / 2, ((RectTransform)picture.Transform).SizeDelta);
        Assert.False(picture.Enabled, "the thumbnail shows in the frame the screen is saved from");
        Assert.True(File.Exists(screenshot));
        Assert.Contains("截屏了一张图片: Screenshot.png", _f.Logs.Infos);

        _f.Step();
        Assert.True(picture.Enabled);
        var texture = picture.Texture;
        _f.Step(CaptureKey.ShowSeconds - 0.5f);
        Assert.False(thumbnail.IsDestroyed);
        _f.Step(1f);
        _f.Step();
        Assert.True(thumbnail.IsDestroyed);
        Assert.True(texture.IsDestroyed, "the captured texture outlived its thumbnail");
    }
}
