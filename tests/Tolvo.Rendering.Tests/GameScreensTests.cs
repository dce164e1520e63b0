using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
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

        // The background fills the screen: light beside the middle, deep blue near the lower edge. Over it the logo
        // (its white T in the middle, the teal disc, the gold ring at the top) and the title under it.
        var middle = start.GetPixel(420, 330);
        Assert.True(middle.R > 120 && middle.B > 120, $"beside the middle of the start screen: {middle}");
        var low = start.GetPixel(60, 700);
        Assert.True(low.B > low.R + 40, $"lower edge of the start screen: {low}");
        var logo = StartScene.LogoArea;
        var (logoX, logoTop) = ((int)logo.Center.X, 720 - (int)logo.Center.Y);
        var t = start.GetPixel(logoX, logoTop);
        Assert.True(t.R > 230 && t.G > 230 && t.B > 230, $"the logo's T: {t}");
        var disc = start.GetPixel(logoX - 40, logoTop + 30);
        Assert.True(disc.G > disc.R + 40 && disc.B > disc.R + 60, $"the logo's disc: {disc}");
        var ring = start.GetPixel(logoX, logoTop - 86);
        Assert.True(ring.R > 200 && ring.G > 150 && ring.B < 120, $"the logo's ring: {ring}");
        Assert.True(FramePixels.Count(start, StartScene.TitleArea, c => c.R > 230 && c.G > 230 && c.B > 230) > 800, "the title draws");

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

    [Fact]
    public void On_the_first_run_the_guide_covers_the_lobby_but_the_first_room_button_and_a_tap_leaves_the_four_buttons_in_their_colours()
    {
        var (guided, plain, areas) = GameInWindow.Run(window, new GameSettings { BotSeconds = 0 }, (host, _) =>
        {
            StepUntil(host, () => SceneObject.FindObjectOfType<Main>(true) is null && SceneObject.Find("lobby_guide") is not null
                && Texts("lobby_status").Any(t => t.StartsWith("已加入区域", StringComparison.Ordinal)));
            host.Run(120); // the panels have slid in
            var guided = host.CaptureFrame();
            var areas = new[] { "room_arena", "room_cards", "room_chat", "room_list", "guide_ring", "guide_tip" }
                .ToDictionary(n => n, n => Tolvo.TestKit.UI.UiBuilder.ScreenRect((RectTransform)SceneObject.Find(n)!.Transform));

            var keys = new ScriptedInput();
            using (host.Player.AddSystem(FramePhase.Input, () => host.Player.InputState.Poll(keys), int.MaxValue))
            {
                keys.Tap(new System.Numerics.Vector2(640, 60));
                StepUntil(host, () => SceneObject.Find("lobby_guide") is null);
                host.Run(30); // the press animation of nothing, the destroy, a settled frame
            }

            return (guided, host.CaptureFrame(), areas);
        }, firstRun: true);

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        guided.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-lobby-guide.png"));
        plain.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-lobby-rooms.png"));

        // Left of each button's label: its own colour, or under the guide's dark cover; the first shows through the
        // hole, lit a little by the guide's effect.
        Color32 Left(FrameImage frame, string button) => frame.GetPixel((int)areas[button].X + 12, 720 - (int)areas[button].Center.Y);
        AssertNear(new Color32(192, 94, 83, 255), Left(guided, "room_arena"));
        foreach (var covered in new[] { "room_cards", "room_chat", "room_list" })
        {
            var c = Left(guided, covered);
            Assert.True(c.R < 70 && c.G < 70 && c.B < 70, $"{covered} under the guide: {c}");
        }

        var ring = areas["guide_ring"];
        Assert.True(ring.Width > areas["room_arena"].Width, "the ring is wider than the button it frames");
        Assert.True(FramePixels.Count(guided, new Rect(ring.X, ring.YMax - 4, ring.Width, 4), c => c.R > 220 && c.G > 180 && c.B < 140) > ring.Width * 2,
            "the ring's top edge draws in gold");
        Assert.True(FramePixels.Count(guided, areas["guide_tip"], c => c.R > 220 && c.G > 200) > 300, "the guide's tip draws");

        AssertNear(new Color32(184, 71, 61, 255), Left(plain, "room_arena"));
        AssertNear(new Color32(46, 128, 82, 255), Left(plain, "room_cards"));
        AssertNear(new Color32(56, 107, 194, 255), Left(plain, "room_chat"));
        AssertNear(new Color32(158, 112, 41, 255), Left(plain, "room_list"));
        foreach (var button in areas.Keys.Where(k => k.StartsWith("room_", StringComparison.Ordinal)))
        {
            Assert.True(FramePixels.Count(plain, areas[button], c => c.R > 230 && c.G > 230 && c.B > 230) > 60, $"the label of {button} draws");
        }
    }

    private static RawImage? Background() =>
        SceneObject.FindObjectOfType<Main>(true)?.defaultBG?.GetComponent<RawImage>();
}
