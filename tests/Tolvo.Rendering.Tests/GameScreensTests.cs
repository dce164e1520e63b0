using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;

namespace Tolvo.Rendering.Tests;

/// <summary>The game's start screen and lobby in the real window, with the embedded server on loopback.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameScreensTests(WindowFixture window)
{
    private const string TypedLine = "你好窗口里的聊天";

    [Fact]
    public void The_start_screen_shows_the_background_and_the_lobby_echoes_a_line_typed_into_its_chat_input()
    {
        var (start, lobby, typed) = GameInWindow.Run(window, new GameSettings { BotSeconds = 0.3f }, (host, session) =>
        {
            StepUntil(host, () => Background() is { Color.A: >= 1f });
            var startFrame = host.CaptureFrame();

            StepUntil(host, () => SceneObject.FindObjectOfType<Main>(true) is null
                && Texts("chat_").Any(t => t.StartsWith("[系统]", StringComparison.Ordinal))
                && Texts("lobby_http").Any(t => t.StartsWith("HTTP 200", StringComparison.Ordinal)));

            // Scripted keys, read after the window's own: a press on the chat input, a line, Enter.
            var keys = new ScriptedInput();
            using (host.Player.AddSystem(FramePhase.Input, () => host.Player.InputState.Poll(keys), int.MaxValue))
            {
                var input = SceneObject.Find("chat_input")!;
                keys.Tap(Tolvo.TestKit.UI.UiBuilder.ScreenCenter((RectTransform)input.Transform));
                host.Run(2);
                keys.Type(TypedLine);
                host.Step();
                keys.PressKey(KeyCode.Return);
                host.Run(2);
            }

            StepUntil(host, () => Texts("chat_").Any(t => t.EndsWith("号] " + TypedLine, StringComparison.Ordinal)));
            host.Run(2);
            var lobbyFrame = host.CaptureFrame();

            // Where the echoed line's background lies, in image pixels (from the top).
            var line = Enumerable.Range(1, 8).First(i => SceneObject.Find("chat_" + i)!.GetComponent<Text>()!.text.EndsWith(TypedLine, StringComparison.Ordinal));
            Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
            ((RectTransform)SceneObject.Find("line_" + line)!.Transform).GetWorldCorners(corners);
            var typedBack = ((int)corners[0].X, Screen.Height - (int)corners[2].Y, (int)corners[2].X, Screen.Height - (int)corners[0].Y);
            return (startFrame, lobbyFrame, typedBack);
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        start.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-start.png"));
        lobby.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-lobby.png"));

        // The background fills the screen: light in the middle, deep blue near the lower edge.
        var middle = start.GetPixel(640, 330);
        Assert.True(middle.R > 120 && middle.B > 120, $"middle of the start screen: {middle}");
        var low = start.GetPixel(60, 700);
        Assert.True(low.B > low.R + 40, $"lower edge of the start screen: {low}");

        // The lobby's backdrop and its chat box; the player's icon, the title and the coloured status line.
        AssertNear(new Color32(20, 28, 46, 255), lobby.GetPixel(20, 360));
        AssertNear(new Color32(12, 17, 29, 255), lobby.GetPixel(1200, 450));
        AssertNear(new Color32(32, 150, 160, 255), lobby.GetPixel(49, 47));
        Assert.True(FramePixels.Count(lobby, 120, 20, 500, 76, c => c.R > 200 && c.G > 200 && c.B > 200) > 300, "the title draws");
        Assert.True(FramePixels.Count(lobby, 50, 86, 500, 112, c => c.G > 220 && c.R is > 100 and < 180 && c.B is > 140 and < 210) > 200, "the status line is green");

        // The typed line came back in the player's own colour on a background as wide as the line, then the chat box.
        var (left, top, right, bottom) = typed;
        Assert.True(right - left > 200, $"the background of the typed line is {right - left} wide");
        AssertNear(new Color32(27, 77, 104, 255), lobby.GetPixel(left + 4, (top + bottom) / 2));
        Assert.True(FramePixels.Count(lobby, left, top, right, bottom, c => c.R is > 130 and < 190 && c.G > 200 && c.B > 230) > 300, "the typed line draws in its colour");
        AssertNear(new Color32(12, 17, 29, 255), lobby.GetPixel(right + 6, (top + bottom) / 2));
        Assert.Equal(0, FramePixels.Count(lobby, right + 2, top, right + 200, bottom, c => c.G > 100));
    }

    private static RawImage? Background() =>
        SceneObject.FindObjectOfType<Main>(true)?.defaultBG?.GetComponent<RawImage>();

    private static IEnumerable<string> Texts(string prefix) => GameInWindow.Texts(prefix);

    private static void StepUntil(WindowHost host, Func<bool> condition) => GameInWindow.StepUntil(host, condition);

    private static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6,
            $"expected about {expected}, got {actual}");
    }
}
