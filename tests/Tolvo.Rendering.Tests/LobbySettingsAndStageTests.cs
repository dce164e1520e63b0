using System.Globalization;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;
using static Tolvo.Rendering.Tests.GameInWindow;

namespace Tolvo.Rendering.Tests;

/// <summary>The lobby's settings panel and stage view in the real window, clicked through the X server.</summary>
[Collection(WindowCollection.Name)]
public sealed class LobbySettingsAndStageTests(WindowFixture window)
{
    [Fact]
    public void TheSettingsHideTheBotAndChangeTheZoneAndATapOnACubePicksItAndShakesTheStage()
    {
        var (frame, view, label, caption) = GameInWindow.Run(window, 0.3f, host =>
        {
            StepUntil(host, () => SceneObject.FindObjectOfType<Main>(true) is null
                && Texts("lobby_status").Any(t => t.StartsWith("已加入区域 1", StringComparison.Ordinal))
                && HistoryRows().Count(r => r.Bot) >= 2);

            // Clicks as a person makes them, through the X server: the press and the release each reach a frame.
            using var x11 = new FakeX11Input();
            void Tap(Vector2 at)
            {
                var origin = host.Position;
                var pointer = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
                x11.MoveTo((int)origin.X + (int)pointer.X, (int)origin.Y + Screen.Height - (int)pointer.Y);
                StepUntil(host, () => Engine.Input.PointerPosition == pointer);
                x11.Button(1, down: true);
                StepUntil(host, () => Engine.Input.TouchCount > 0);
                x11.Button(1, down: false);
                StepUntil(host, () => Engine.Input.TouchCount == 0);
                host.Run(2);
            }

            // The toggle hides the bot: its rows in the history, and its new lines in the lobby's chat.
            Tap(Centre("bot_toggle"));
            Assert.All(HistoryRows().Where(r => r.Bot), r => Assert.False(r.Shown));
            var passedOn = LobbyReceived();
            var botRows = HistoryRows().Count(r => r.Bot);
            StepUntil(host, () => HistoryRows().Count(r => r.Bot) >= botRows + 2);
            Assert.Equal(passedOn, LobbyReceived());

            // The newest shown row sits inside the history's view.
            var newest = HistoryRows().Last(r => r.Shown).Rect;
            var history = Rect("history");
            Assert.True(UiBuilder.ScreenRect(history).Contains(UiBuilder.ScreenCenter(newest)), "the newest line is out of view");

            // The dropdown opens its list; its second item joins zone 2.
            Tap(Centre("zone_dropdown"));
            var item = SceneObject.FindObjectsOfType<Toggle>().Single(t => t.SceneObject.Name == "Item 1: 区域 2");
            Tap(UiBuilder.ScreenCenter((RectTransform)item.Transform));
            StepUntil(host, () => Texts("lobby_status").Any(t => t.StartsWith("已加入区域 2", StringComparison.Ordinal)));

            // A tap on the green cube, where the stage camera sees it on the screen.
            var stageCamera = SceneObject.Find("stage_camera")!;
            var cube = SceneObject.Find("绿色方块")!;
            var screen = stageCamera.GetComponent<Camera>()!.WorldToScreen(cube.Transform.Position);
            Tap(new Vector2(screen.X, screen.Y));
            StepUntil(host, () => Texts("stage_pick").Single() == "选中：绿色方块");

            // The pick started the camera's shake, which runs its cycles and ends where it began.
            var shake = stageCamera.GetComponent<ShakeCamera>()!;
            StepUntil(host, () => !shake.Enabled);
            Assert.Equal(shake.cycleCount, shake.curCycle);
            Assert.Equal(new Vector3(0, 0, -3), stageCamera.Transform.LocalPosition);
            host.Run(2);
            return (host.CaptureFrame(), UiBuilder.ScreenRect(Rect("stage_view")), UiBuilder.ScreenRect(Rect("stage_pick")), UiBuilder.ScreenRect(Rect("zone_caption")));
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        frame.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-lobby-settings-stage.png"));

        int Count(Rect r, Func<Color32, bool> what) => FramePixels.Count(frame, r, what);

        // The stage shows the three cubes in their colours over its dark backdrop.
        Assert.True(Count(view, c => c.R > 150 && c.G < 110 && c.B < 110) > 500, "no red cube in the stage");
        Assert.True(Count(view, c => c.G > 150 && c.R < 130 && c.B < 130) > 500, "no green cube in the stage");
        Assert.True(Count(view, c => c.B > 170 && c.R < 120) > 500, "no blue cube in the stage");
        AssertNear(new Color32(23, 31, 51, 255), frame.GetPixel((int)view.X + 4, 720 - (int)view.YMax + 4));

        // The picked name in white under the stage, the chosen zone in dark letters on the dropdown's light caption.
        Assert.True(Count(label, c => c.R > 200 && c.G > 200 && c.B > 200) > 100, "the picked name does not draw");
        Assert.True(Count(caption, c => c.R < 90 && c.G < 90 && c.B < 120) > 60, "the zone does not draw");
    }

    private static RectTransform Rect(string name) => (RectTransform)SceneObject.Find(name)!.Transform;

    private static Vector2 Centre(string name) => UiBuilder.ScreenCenter(Rect(name));

    /// <summary>The history's rows, oldest first: whether each is the bot's and is shown.</summary>
    private static List<(bool Bot, bool Shown, RectTransform Rect)> HistoryRows() =>
        SceneObject.Find("history_content") is not { } content
            ? []
            : [.. content.Transform.Children.Select(t => (t.SceneObject.GetComponent<Text>()!.text.StartsWith("[系统]", StringComparison.Ordinal), t.SceneObject.ActiveSelf, (RectTransform)t))];

    /// <summary>Chat lines that reached the lobby's own chat.</summary>
    private static long LobbyReceived() =>
        Convert.ToInt64(LuaManager.m_luaEnv!.Run("return package.loaded['lobby.lobby'].received")[0], CultureInfo.InvariantCulture);
}
