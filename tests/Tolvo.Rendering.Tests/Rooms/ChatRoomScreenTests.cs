using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit.UI;
using static Tolvo.Rendering.Tests.GameInWindow;

namespace Tolvo.Rendering.Tests.Rooms;

/// <summary>The chat room in the real window, with the game's content and the embedded server on loopback.</summary>
[Collection(WindowCollection.Name)]
public sealed class ChatRoomScreenTests(WindowFixture window)
{
    private static object? Lua(string expression) => LuaManager.m_luaEnv!.Run("return " + expression, "probe")[0];

    /// <summary>The emoji images of the bubble whose text shows <paramref name="shown"/> (keys as placeholders).</summary>
    private static Image[] EmojiOf(string shown) =>
        SceneObject.FindObjectsOfType<ChatText>(true)
            .Where(t => t.SceneObject.ActiveInHierarchy && t.text.Replace('\u00A0', ' ') == shown)
            .SelectMany(t => t.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == "emoji"))
            .Select(o => o.GetComponent<Image>()!)
            .ToArray();

    private static bool Gold(Color32 c) => c.R > 200 && c.G > 160 && c.B < 90;

    private static bool Pink(Color32 c) => c.R > 210 && c.G < 160 && c.B > 150;

    private static bool Blue(Color32 c) => c.B > 200 && c.R < 120 && c.G > 120;

    private static bool Orange(Color32 c) => c.R > 220 && c.G is > 90 and < 160 && c.B < 70;

    /// <summary>How many pixels of the star's area changed between gold and not gold from one picture to the other.</summary>
    private static int StarMoved(FrameImage frame, FrameImage next, Rect star)
    {
        var moved = 0;
        for (var y = (int)star.Y; y < (int)star.YMax; y++)
        {
            for (var x = (int)star.X; x < (int)star.XMax; x++)
            {
                moved += Gold(frame.GetPixel(x, frame.Height - 1 - y)) != Gold(next.GetPixel(x, next.Height - 1 - y)) ? 1 : 0;
            }
        }

        return moved;
    }

    [Fact]
    public void The_bots_lines_show_their_emoji_frames_in_bubbles_and_the_notice_its_icon()
    {
        const string Star = "今天有新的活动，快去看看。\u2001";
        const string Pair = "有人一起组队吗？\u2001\u2001";
        const string Mine = "我也来了\u2001";
        var (frame, next, star, pair, bubble, view, icon, mine) = GameInWindow.Run(window, new GameSettings { BotSeconds = 0 }, (host, session) =>
        {
            StepUntil(host, () => SceneObject.FindObjectOfType<Main>(true) is null
                && Texts("chat_").Any(t => t.EndsWith("] 大家好！", StringComparison.Ordinal)));
            Assert.Equal(true, Lua("require('rooms.rooms').Open('chat')"));

            // The bot's two lines with emoji keys.
            session.PostBotLine();
            session.PostBotLine();
            StepUntil(host, () => EmojiOf(Star).Length == 1 && EmojiOf(Pair).Length == 2);

            // The player's own line, typed with a heart from the emoji bar, on the right.
            var keys = new ScriptedInput();
            using (host.Player.AddSystem(FramePhase.Input, () => host.Player.InputState.Poll(keys), int.MaxValue))
            {
                keys.Tap(UiBuilder.ScreenCenter((RectTransform)SceneObject.Find("chatroom_input")!.Transform));
                host.Run(2);
                keys.Type("我也来了");
                host.Step();
                keys.Tap(UiBuilder.ScreenCenter((RectTransform)SceneObject.Find("chatroom_emoji_2")!.Transform));
                host.Run(3);
                keys.PressKey(KeyCode.Return);
                host.Run(2);
            }

            StepUntil(host, () => EmojiOf(Mine).Length == 1);

            // Another line, the voice message and the notice; then the list back at the bot's first line.
            for (var i = 0; i < 3; i++)
            {
                session.PostBotLine();
            }

            StepUntil(host, () => SceneObject.FindObjectsOfType<Image>().Any(i => i.SceneObject.Name == "emoji_image" && i.Sprite?.Name == "notice_icon")
                && Convert.ToInt64(Lua("#require('rooms.chat.room').rows"), System.Globalization.CultureInfo.InvariantCulture) == 6);
            host.Run(20);
            LuaManager.m_luaEnv!.Run("UTableView.MoveTo(require('rooms.chat.room').list, 1, 0, 0)", "probe");
            host.Run(5);

            // The list renders the cells it queued one a frame.
            var list = SceneObject.Find("chatroom_list")!.GetComponent<TableView>()!;
            StepUntil(host, () => list.preRenderList.Count == 0);

            // The frame as it is, then the first picture drawn with the star's next frame. The frames step on game
            // time in the update, before the drawing, so the sprite read after a picture is the one it shows. A row
            // drawn again meanwhile (the voice line's clip arrives on its own time) makes new emoji images: then look
            // again.
            Image starImage;
            FrameImage captured, later;
            Rect starArea;
            do
            {
                starImage = EmojiOf(Star)[0];
                captured = host.CaptureFrame();
                var shownFrame = starImage.Sprite;
                starArea = UiBuilder.ScreenRect((RectTransform)starImage.Transform);
                later = CaptureUntil(host, () => !EngineObject.IsAlive(starImage) || !ReferenceEquals(starImage.Sprite, shownFrame));
            }
            while (!EngineObject.IsAlive(starImage));

            return (captured, later, starArea, EmojiOf(Pair).Select(i => UiBuilder.ScreenRect((RectTransform)i.Transform)).ToArray(),
                UiBuilder.ScreenRect((RectTransform)starImage.Transform.Parent!.Parent!),
                UiBuilder.ScreenRect((RectTransform)SceneObject.Find("chatroom_view")!.Transform),
                UiBuilder.ScreenRect((RectTransform)SceneObject.FindObjectsOfType<Image>().First(i => i.SceneObject.Name == "emoji_image").Transform),
                UiBuilder.ScreenRect((RectTransform)EmojiOf(Mine)[0].Transform.Parent!.Parent!));
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        frame.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "room-chat.png"));
        next.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "room-chat-next-frame.png"));

        // The star's frame in its bubble, inside the list's view; the other line's flower and drop beside each other.
        Assert.True(view.Contains(star.Center), $"the star {star} is outside the list {view}");
        var gold = FramePixels.Count(frame, star, Gold);
        Assert.True(gold > star.Width * star.Height / 4, $"the star shows {gold} gold pixels of {star.Width * star.Height}");
        Assert.True(FramePixels.Count(frame, pair[0], Pink) > pair[0].Width * pair[0].Height / 4, "the flower does not show");
        Assert.True(FramePixels.Count(frame, pair[1], Blue) > pair[1].Width * pair[1].Height / 6, "the drop does not show");

        // The star turned: its gold covers other pixels a step later.
        var moved = StarMoved(frame, next, star);
        Assert.True(moved > 20, $"only {moved} pixels of the star changed a step later");

        // The bot's bubble: its light fill just inside its left edge, the list's dark ground just outside.
        var middle = frame.Height - 1 - (int)bubble.Center.Y;
        var inside = frame.GetPixel((int)bubble.X + 6, middle);
        var outside = frame.GetPixel((int)bubble.X - 6, middle);
        Assert.True(inside.R > 230 && inside.G > 220 && inside.B > 170, $"inside the bubble: {inside}");
        Assert.True(outside.R < 60 && outside.G < 70 && outside.B < 90, $"beside the bubble: {outside}");

        // The player's own bubble keeps to the right of the list, with its heart in it.
        Assert.True(mine.XMax > view.XMax - 40 && mine.X > view.Center.X, $"the player's bubble {mine} is not on the right of {view}");
        Assert.True(FramePixels.Count(frame, mine, c => c.R > 200 && c.G < 90 && c.B < 110) > 100, "the player's heart does not show");

        // The notice's icon tag shows its picture in the strip.
        Assert.True(FramePixels.Count(frame, icon, Orange) > icon.Width * icon.Height / 3, "the notice's icon does not show");
    }
}
