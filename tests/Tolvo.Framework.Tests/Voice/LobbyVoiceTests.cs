/*
 * Plays through the lobby as a user would, with taps and key presses on the interface, and then
 * reads chat rows, Lua tables, files and scene objects to see the result. Each test starts the
 * game and waits for the lobby before it acts, since the content loads over many frames. The
 * expected length text is computed from the recording here, so the Lua code's own rounding is
 * checked against a second calculation.
 */
using System.Globalization;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Framework.Tests.Game;
using Tolvo.Game;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Voice;

/// <summary>The lobby's voice messages and the F12 capture, with the game's content against its embedded server.</summary>
[Collection("alone")]
public sealed class LobbyVoiceTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>The text of a voice line of the sample recording, its length decoded here on its own.</summary>
    private static string ShownLength()
    {
        Assert.True(AudioCodec.TryDecode(VoiceServer.Recording, AudioFormat.Mpeg, "r", out var clip, out var error), error);
        // Rounds half up to whole milliseconds: 4.2346 seconds gives 4235, which is shown as 4.2.
        var ms = Math.Floor((clip!.Length * 1000) + 0.5);
        return string.Format(CultureInfo.InvariantCulture, "语音 {0:0.0} 秒（点击播放）", ms / 1000);
    }

    /// <summary>
    /// Turns a timeout into a failure that says what was being waited for.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what) => Assert.True(_g.StepUntil(condition), what);

    /// <summary>
    /// The rows are numbered from 1, so index 0 holds chat_1.
    /// </summary>
    private static string[] Lines() => Enumerable.Range(1, 8).Select(i => GameWorld.TextOf("chat_" + i)).ToArray();

    private static object? Lua(string expression) => GameWorld.Lua(expression);

    /// <summary>
    /// Goes through the input system at the middle of the object, so something that covers it would
    /// take the tap.
    /// </summary>
    private void Click(string name) => _g.F.Input.Tap(UiBuilder.ScreenCenter((RectTransform)SceneObject.Find(name)!.Transform));

    [Fact]
    public void The_voice_button_sends_the_recording_and_voice_lines_show_their_length_and_play_when_clicked()
    {
        var session = _g.Start(new GameSettings { BotSeconds = 0 });
        // Chat lines are posted only once the zone has been joined.
        StepUntil(() => GameWorld.TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal), "the lobby did not join");
        var shown = ShownLength();

        // The bot's fourth line is a voice message.
        for (var i = 0; i < 4; i++)
        {
            session.PostBotLine();
        }

        StepUntil(() => Lines().Any(l => l == "[系统] " + shown), "the bot's voice line did not show");

        Click("voice_button");
        // The bot's line begins with the system tag, whereas a player's tag ends in this
        // character, so the two equal lengths are not confused.
        StepUntil(() => Lines().Any(l => l.EndsWith("号] " + shown, StringComparison.Ordinal)), "the player's voice line did not show");
        // FindIndex counts from 0 while the rows and the Lua chat table count from 1. The wait
        // above ensures that a match exists, so the result is at least 1.
        var mine = Array.FindIndex(Lines(), l => l.EndsWith("号] " + shown, StringComparison.Ordinal)) + 1;
        var address = (string)Lua($"require('lobby.voice').lobby.chat[{mine}].voice")!;
        Assert.StartsWith(GameServer.HttpBase + "/voice/", address, StringComparison.Ordinal);
        // The sender already holds the exact bytes in the cache, stored under the address the
        // server gave.
        Assert.Equal(VoiceServer.Recording, File.ReadAllBytes(UVoiceData.CachePath(address)));
        Assert.Equal((1L, 1L), (Convert.ToInt64(Lua("require('lobby.voice').sent"), CultureInfo.InvariantCulture), Convert.ToInt64(Lua("require('lobby.voice').uploaded"), CultureInfo.InvariantCulture)));

        // A click on the line plays the clip on the interface's sound source.
        var source = WindowManager.mIns!.soundAudio!.GetComponent<AudioSource>()!;
        Click("line_" + mine);
        StepUntil(() => source.IsPlaying, "the voice line did not play");
        // The milliseconds kept by the script must equal the clip's length rounded in the same way
        // as in ShownLength.
        Assert.Equal(Convert.ToInt64(Lua($"require('lobby.voice').lobby.chat[{mine}].ms"), CultureInfo.InvariantCulture),
            (long)Math.Floor((source.Clip!.Length * 1000) + 0.5));
        // Update count messages are the only warnings this run may log.
        Assert.DoesNotContain(_g.F.Logs.Lines, l => l.Level >= LogLevel.Warning && !l.Message.StartsWith("更新数量", StringComparison.Ordinal));
    }

    [Fact]
    public void F12_saves_the_screen_and_shows_the_chat_area_in_a_corner_for_three_seconds()
    {
        _g.Start(new GameSettings { BotSeconds = 0 });
        // Main must be gone as well, so the key is pressed in the lobby and not during start-up.
        StepUntil(() => SceneObject.Find("chat_bg") is not null && SceneObject.FindObjectOfType<Main>(true) is null, "the lobby did not show");
        var screenshot = Path.Combine(_g.F.Paths.PersistentDataPath, "Screenshot.png");

        _g.F.Input.PressKey(KeyCode.F12);
        // One frame handles the key, builds the thumbnail and saves the file.
        _g.F.Step();
        var thumbnail = SceneObject.Find(CaptureKey.ThumbnailName)!;
        var picture = thumbnail.GetComponentInChildren<RawImage>(true)!;
        var area = ((RectTransform)SceneObject.Find("chat_bg")!.Transform).Rect.Size;
        // The texture has the full size of the chat area, while the picture that shows it is half
        // as wide and half as high.
        Assert.Equal((area.X, area.Y), (picture.Texture!.Width, picture.Texture.Height));
        Assert.Equal(area / 2, ((RectTransform)picture.Transform).SizeDelta);
        Assert.False(picture.Enabled, "the thumbnail shows in the frame the screen is saved from");
        Assert.True(File.Exists(screenshot));
        Assert.Contains("截屏了一张图片: Screenshot.png", _g.F.Logs.Infos);

        _g.F.Step();
        Assert.True(picture.Enabled);
        // Held here because the picture is gone by the time the texture's own destruction is
        // checked.
        var texture = picture.Texture;
        // Stops half a second short of the limit, where the thumbnail must still exist; the next
        // step goes half a second past it.
        _g.F.Step(CaptureKey.ShowSeconds - 0.5f);
        Assert.False(thumbnail.IsDestroyed);
        _g.F.Step(1f);
        _g.F.Step();
        Assert.True(thumbnail.IsDestroyed);
        Assert.True(texture.IsDestroyed, "the captured texture outlived its thumbnail");
    }
}
