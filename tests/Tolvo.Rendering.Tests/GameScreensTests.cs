using Tolvo.Engine;
using Tolvo.Engine.UI;
using static Tolvo.Rendering.Tests.GameInWindow;

namespace Tolvo.Rendering.Tests;

/// <summary>The game's start screen and lobby in the real window, with the embedded server on loopback.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameScreensTests(WindowFixture window)
{
    private const string TypedLine = "你好窗口里的聊天";

    [Fact]
    public void The_start_screen_shows_the_background_and_the_lobby_echoes_a_line_typed_into_its_chat_input()
    {
        var (start, lobby, typed, areas) = GameInWindow.Run(window, 0.3f, host =>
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
            var areas = new[] { "chat_bg", "lobby_icon", "lobby_title", "lobby_status" }
                .ToDictionary(n => n, n => Tolvo.TestKit.UI.UiBuilder.ScreenRect((RectTransform)SceneObject.Find(n)!.Transform));
            return (startFrame, lobbyFrame, typedBack, areas);
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        start.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-start.png"));
        lobby.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-lobby.png"));

        // The background fills the screen: light in the middle, deep blue near the lower edge.
        var middle = start.GetPixel(640, 330);
        Assert.True(middle.R > 120 && middle.B > 120, $"middle of the start screen: {middle}");
        var low = start.GetPixel(60, 700);
        Assert.True(low.B > low.R + 40, $"lower edge of the start screen: {low}");

        // The lobby's backdrop beside its chat box, and the box low on its right where no line reaches; the player's
        // icon (the left of its circle), the title and the coloured status line. Image rows count from the top.
        var chat = areas["chat_bg"];
        var icon = areas["lobby_icon"];
        AssertNear(new Color32(20, 28, 46, 255), lobby.GetPixel((int)chat.X / 2, 720 - (int)chat.Center.Y));
        AssertNear(new Color32(12, 17, 29, 255), lobby.GetPixel((int)chat.XMax - 20, 720 - (int)chat.Y - 20));
        AssertNear(new Color32(32, 150, 160, 255), lobby.GetPixel((int)icon.X + 9, 720 - (int)icon.Center.Y));
        Assert.True(FramePixels.Count(lobby, areas["lobby_title"], c => c.R > 200 && c.G > 200 && c.B > 200) > 300, "the title draws");
        Assert.True(FramePixels.Count(lobby, areas["lobby_status"], c => c.G > 220 && c.R is > 100 and < 180 && c.B is > 140 and < 210) > 200, "the status line is green");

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
}
