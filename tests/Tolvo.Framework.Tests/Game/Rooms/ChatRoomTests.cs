using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Framework.Tests.Net.Sockets;
using Tolvo.Game;
using Tolvo.Server.Tcp;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Game.Rooms;

/// <summary>The chat room through the game's own scripts, on the headless host against the embedded server.</summary>
[Collection("alone")]
public sealed partial class ChatRoomTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    [GeneratedRegex(@"\[0[1-8]\]")]
    private static partial Regex EmojiKey();

    /// <summary>The next chat line that reaches the client from a player, past the bot's.</summary>
    private static string NextPlayerLine(RawClient client)
    {
        while (true)
        {
            var body = client.Next(TcpCommands.Chat);
            if (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body) != 0)
            {
                return Encoding.UTF8.GetString(body.AsSpan(4));
            }
        }
    }

    private static object? Lua(string expression) => GameWorld.Lua(expression);

    private static long Number(string expression) => Convert.ToInt64(Lua(expression), CultureInfo.InvariantCulture);

    private void StepUntil(Func<bool> condition, string what) => Assert.True(_g.StepUntil(condition), what);

    private void Click(string name)
    {
        _g.F.Input.Tap(UiBuilder.ScreenCenter((RectTransform)SceneObject.Find(name)!.Transform));
        _g.F.StepFrames(3);
    }

    /// <summary>The game without its timed bot, in the lobby once its greeting is back, and a second player in zone 1.</summary>
    private (GameSession Session, RawClient Other) InTheLobbyWithAnotherPlayer()
    {
        var session = _g.Start(new GameSettings { BotSeconds = 0 });
        StepUntil(() => SceneObject.FindObjectOfType<Main>(true) is null
            && Enumerable.Range(1, 8).Any(i => GameWorld.TextOf("chat_" + i).EndsWith("] 大家好！", StringComparison.Ordinal)), "the lobby did not come up");
        var other = new RawClient(session.Tcp!.Port);
        other.Join(1, "other");
        other.Next(TcpCommands.JoinZone);
        return (session, other);
    }

    /// <summary>Short lines from the other player until the lobby has heard them all.</summary>
    private void FillTheLobby(RawClient other, int lines)
    {
        var heard = Number("require('lobby.lobby').received");
        for (var i = 0; i < lines; i++)
        {
            other.Send(TcpCommands.Chat, Encoding.UTF8.GetBytes("早" + i));
        }

        StepUntil(() => Number("require('lobby.lobby').received") == heard + lines, "the lobby did not hear the lines");
    }

    private void OpenTheRoom()
    {
        Assert.Equal(true, Lua("require('rooms.rooms').Open('chat')"));
        var ok = _g.StepUntil(() => Cells().Any(c => c.Emoji.Length == 1));
        Assert.True(ok, "DEBUG " + string.Join("\n", _g.F.Logs.Lines.Select(l => l.Level + " " + l.Message)) + "\nCELLS " + string.Join("; ", Cells().Select(c => c.Row + ":" + c.Text.text + ":" + c.Emoji.Length)) + " rows=" + Lua("#require('rooms.chat.room').rows"));
    }

    /// <summary>A pooled cell of the chat list that shows a row: the row (from 0), its text and the text's emoji images.</summary>
    private sealed record Cell(int Row, ChatText Text, SceneObject[] Emoji, ChatImage Bubble);

    private static List<Cell> Cells()
    {
        if (SceneObject.Find("chatroom_list")?.GetComponent<TableView>() is not { } view)
        {
            return [];
        }

        var rows = Rows();
        return view.SceneObject.GetComponentsInChildren<TableItem>(includeInactive: true)
            .Where(c => !ReferenceEquals(c, view.tileItem))
            .Select(c => (Row: UTableView.GetIndex(view.SceneObject, c.SceneObject), Item: c))
            .Where(c => c.Row >= 0 && c.Row < rows)
            .Select(c =>
            {
                var text = ((SceneObject)c.Item.GetMono("text")!).GetComponent<ChatText>()!;
                var emoji = text.Transform.Children.Select(t => t.SceneObject).Where(o => o.Name == "emoji").ToArray();
                return new Cell(c.Row, text, emoji, ((SceneObject)c.Item.GetMono("bubble")!).GetComponent<ChatImage>()!);
            })
            .ToList();
    }

    /// <summary>
    /// Steps until the list has rendered every cell it queued. A cell takes its row when queued and shows it when
    /// rendered, one a frame: how many wait depends on how the lines fell into frames as they arrived.
    /// </summary>
    private void StepUntilRendered() =>
        StepUntil(() => SceneObject.Find("chatroom_list")!.GetComponent<TableView>()!.preRenderList.Count == 0, "the list did not render its cells");

    private static string RowText(int row) => (string)Lua($"require('rooms.chat.room').rows[{row + 1}].text")!;

    private static int Rows() => (int)Number("#require('rooms.chat.room').rows");

    private static Cell? CellShowing(string text) => Cells().FirstOrDefault(c => RowText(c.Row) == text);

    /// <summary>Each cell with a row shows that row's text and exactly the emoji of its keys, over nothing stale.</summary>
    private static void AssertCellsShowTheirOwnRows()
    {
        var manager = SceneObject.Find("chatroom")!.GetComponent<ChatManager>()!;
        var cells = Cells();
        Assert.NotEmpty(cells);
        foreach (var cell in cells)
        {
            var raw = RowText(cell.Row);
            var keys = EmojiKey().Matches(raw).Select(m => m.Value).ToArray();
            Assert.Equal(EmojiKey().Replace(raw, "\u2001"), GameWorld.Shown(cell.Text));
            Assert.True(keys.Length == cell.Emoji.Length, $"row {cell.Row} \"{raw}\" shows {cell.Emoji.Length} emoji");
            for (var i = 0; i < keys.Length; i++)
            {
                var image = cell.Emoji[i].GetComponent<Image>()!;
                Assert.Equal(keys[i], manager.chatall.Single(e => ReferenceEquals(e.ima, image)).key);
            }
        }

        // Every other emoji image is in a cell parked outside the list's view, waiting for a row.
        var view = UiBuilder.ScreenRect((RectTransform)SceneObject.Find("chatroom_view")!.Transform);
        var shown = cells.SelectMany(c => c.Emoji).ToHashSet();
        var others = SceneObject.Find("chatroom")!.GetComponentsInChildren<Image>(includeInactive: true)
            .Where(i => i.SceneObject.Name == "emoji" && !shown.Contains(i.SceneObject)).ToArray();
        Assert.All(others, i => Assert.False(UiBuilder.ScreenRect((RectTransform)i.Transform).Overlaps(view), "a stale emoji shows in the list"));
    }

    [Fact]
    public void The_room_shows_the_zone_chat_as_bubbles_with_animated_emoji_and_the_bots_notice_with_its_tags()
    {
        var (session, other) = InTheLobbyWithAnotherPlayer();
        using var _ = other;
        var lobby = SceneObject.Find("lobby")!;
        OpenTheRoom();
        Assert.False(lobby.ActiveInHierarchy);

        // The bot's first two lines: one and two emoji, its markup on.
        session.PostBotLine();
        session.PostBotLine();
        StepUntil(() => CellShowing("有人一起组队吗？[05][06]") is { Emoji.Length: 2 }, "the bot's line did not show its two emoji");
        var bot = CellShowing("今天有新的活动，快去看看。[03]")!;
        Assert.Single(bot.Emoji);
        Assert.True(bot.Text.SupportRichText);
        var frames = SceneObject.Find("[03]")!.GetComponent<ImageAnimation>()!.Sprites!;
        Assert.Contains(bot.Emoji[0].GetComponent<Image>()!.Sprite, frames);

        // The emoji step with the game's time: 0.2 s later each shows its next frame.
        var before = bot.Emoji[0].GetComponent<Image>()!.Sprite;
        _g.F.Step(0.21f);
        _g.F.Step();
        Assert.NotSame(before, bot.Emoji[0].GetComponent<Image>()!.Sprite);
        Assert.Contains(bot.Emoji[0].GetComponent<Image>()!.Sprite, frames);

        // A line typed with an emoji from the bar goes out through the lobby's connection and comes back as the
        // player's own bubble, shown without markup; another player's tags show as typed.
        Click("chatroom_input");
        _g.F.Input.Type("你好");
        _g.F.Step();
        Click("chatroom_emoji_2");
        _g.F.Input.PressKey(KeyCode.Return);
        _g.F.StepFrames(3);
        Assert.Equal("你好[02]", NextPlayerLine(other));
        Assert.Equal("", SceneObject.Find("chatroom_input")!.GetComponent<InputField>()!.Text);
        other.Send(TcpCommands.Chat, Encoding.UTF8.GetBytes("<b>[08]</b>"));
        StepUntil(() => CellShowing("你好[02]") is { Emoji.Length: 1 } && CellShowing("<b>[08]</b>") is { Emoji.Length: 1 }, "the players' lines did not show");
        Assert.False(CellShowing("你好[02]")!.Text.SupportRichText);
        Assert.Equal("<b>\u2001</b>", GameWorld.Shown(CellShowing("<b>[08]</b>")!.Text));
        Assert.Equal(1L, Number("require('rooms.chat.room').sent"));
        AssertCellsShowTheirOwnRows();

        // The fourth post is a voice message; the fifth a notice with an icon and a hyperlink over the list.
        session.PostBotLine();
        session.PostBotLine();
        session.PostBotLine();
        var notice = SceneObject.Find("chatroom_notice")!.GetComponent<EmojiText>()!;
        StepUntil(() => notice.GetComponentsInChildren<Image>().Any(i => i.SceneObject.Name == "emoji_image" && i.Sprite?.Name == "notice_icon")
            && notice.GetComponentsInChildren<Button>().Any(b => b.SceneObject.Name == "emoji_dummy"), "the notice's tags did not show");
        Assert.Contains("<color=#8FD3FF>点此查看</color>", notice.text, StringComparison.Ordinal);
        StepUntil(() => Cells().Any(c => GameWorld.Shown(c.Text).StartsWith("语音 ", StringComparison.Ordinal)), "the voice line did not show");
        AssertNoWarnings();
    }

    [Fact]
    public void Recycled_cells_show_no_stale_emoji_and_a_voice_bubble_plays_its_clip()
    {
        var (session, other) = InTheLobbyWithAnotherPlayer();
        using var _ = other;
        OpenTheRoom();

        // Forty lines with 0 to 3 emoji each, some wrapping: the window recycles its cells many times over.
        var lines = Enumerable.Range(0, 40).Select(i =>
            string.Concat(Enumerable.Range(0, i % 4).Select(k => $"[0{1 + ((i + k) % 8)}]")) + $"第{i}行" + (i % 3 == 0 ? new string('长', 40) : "")).ToArray();
        foreach (var line in lines)
        {
            other.Send(TcpCommands.Chat, Encoding.UTF8.GetBytes(line));
        }

        StepUntil(() => Rows() == 41 && CellShowing(lines[^1]) is { } last && last.Emoji.Length == 3, "the lines did not arrive");
        _g.F.StepFrames(30);
        StepUntilRendered();
        AssertCellsShowTheirOwnRows();
        Assert.True(Cells().Max(c => c.Row) == 40, "the list did not follow the newest line");

        // Scrolled back to the top and down again, every cell that comes back shows its own row's emoji.
        foreach (var row in new[] { 0, 17, 40 })
        {
            LuaManager.m_luaEnv!.Run($"UTableView.MoveTo(require('rooms.chat.room').list, {row}, 0, 0)", "probe");
            _g.F.StepFrames(4);
            StepUntilRendered();
            Assert.Contains(Cells(), c => c.Row == row);
            AssertCellsShowTheirOwnRows();
        }

        // A wrapped line's bubble keeps to its widest, and its row has room for it.
        var wrapped = CellShowing(lines[39])!;
        var bubble = (RectTransform)wrapped.Bubble.Transform;
        Assert.Equal(600 + 32, bubble.Rect.Width, 1f);
        Assert.True(bubble.Rect.Height + 30 <= Number("require('rooms.chat.room').rows[41].itemheight"), "the bubble is taller than its row");

        // The voice button sends the recording; its line comes back as a bubble that plays the clip when clicked.
        Click("chatroom_voice");
        StepUntil(() => Cells().Any(c => c.Row == 41 && GameWorld.Shown(c.Text).StartsWith("语音 ", StringComparison.Ordinal)), "the voice line did not show");
        Assert.StartsWith(GameServer.HttpBase + "/voice/", (string)Lua("require('rooms.chat.room').rows[42].voice")!, StringComparison.Ordinal);
        _g.F.StepFrames(20);
        var source = WindowManager.mIns!.soundAudio!.GetComponent<AudioSource>()!;
        _g.F.Input.Tap(UiBuilder.ScreenCenter((RectTransform)Cells().Single(c => c.Row == 41).Bubble.Transform));
        StepUntil(() => source.IsPlaying, "the voice bubble did not play");
        Assert.Equal(1L, Number("require('rooms.chat.room').played"));
        AssertNoWarnings();
    }

    [Fact]
    public void A_line_wrapped_over_many_lines_keeps_its_bubble_inside_its_row()
    {
        var (_, other) = InTheLobbyWithAnotherPlayer();
        using var _ = other;
        OpenTheRoom();
        var lines = new[] { "前一行", string.Concat(Enumerable.Repeat("很长的一句话[03]", 30)), "后一行" };
        foreach (var line in lines)
        {
            other.Send(TcpCommands.Chat, Encoding.UTF8.GetBytes(line));
        }

        StepUntil(() => Rows() == 4, "the lines did not arrive");
        LuaManager.m_luaEnv!.Run("UTableView.MoveTo(require('rooms.chat.room').list, 1, 0, 0)", "probe");
        _g.F.StepFrames(10);
        StepUntilRendered();

        // The cell takes its row's height: the speaker line sits at the row's top and the bubble ends above the
        // next row's speaker line.
        var cells = Cells().Where(c => c.Row is >= 1 and <= 3).OrderBy(c => c.Row).ToArray();
        Assert.Equal([1, 2, 3], cells.Select(c => c.Row));
        Rect Who(Cell c) => UiBuilder.ScreenRect((RectTransform)c.Bubble.Transform.Parent!.Find("who")!);
        Rect Bubble(Cell c) => UiBuilder.ScreenRect((RectTransform)c.Bubble.Transform);
        Assert.True(Bubble(cells[1]).Height > 100, $"the long line's bubble {Bubble(cells[1])} did not wrap");
        for (var i = 0; i < 2; i++)
        {
            Assert.True(Bubble(cells[i]).Y >= Who(cells[i + 1]).YMax && Bubble(cells[i]).Y - Who(cells[i + 1]).YMax < 30,
                $"row {cells[i].Row}'s bubble {Bubble(cells[i])} against row {cells[i + 1].Row}'s speaker line {Who(cells[i + 1])}");
        }
    }

    [Fact]
    public void Three_rounds_into_the_room_and_back_leave_the_scene_and_the_lua_references_flat()
    {
        var (session, other) = InTheLobbyWithAnotherPlayer();
        using var _ = other;

        // The lobby's own chat and history keep their last lines: filled first, they hold as many objects in every round.
        FillTheLobby(other, 45);
        var samples = new List<LiveCounts>();
        for (var round = 0; round < 4; round++)
        {
            OpenTheRoom();
            other.Send(TcpCommands.Chat, Encoding.UTF8.GetBytes($"[0{round + 1}]第{round}轮[08]"));
            StepUntil(() => Rows() == 2 && CellShowing($"[0{round + 1}]第{round}轮[08]") is { Emoji.Length: 2 }, "the line did not show");
            Click("chatroom_back");
            Assert.Null(Lua("require('rooms.rooms').current"));
            Assert.Null(SceneObject.Find("chatroom"));
            Assert.True(SceneObject.Find("lobby")!.ActiveInHierarchy);
            Assert.Null(Lua("require('lobby.lobby').listeners.chat"));
            _g.F.StepFrames(5);
            LuaManager.m_luaEnv!.Run("collectgarbage()", "probe");
            samples.Add(LiveCounts.Of(_g.F.Player, LuaManager.m_luaEnv));
        }

        // After a first round that warms up, the counts stay where they were.
        var report = string.Join('\n', samples);
        foreach (var count in new Func<LiveCounts, int>[] { s => s.SceneObjects, s => s.Behaviours, s => s.Routines, s => s.LuaObjects })
        {
            Assert.True(samples.Skip(1).All(s => count(s) == count(samples[1])), report);
        }

        AssertNoWarnings();
    }

    [Fact]
    public void A_long_line_heard_while_the_room_is_open_shows_whole_at_the_end_of_the_lobbys_history_after_leaving()
    {
        var (_, other) = InTheLobbyWithAnotherPlayer();
        using var _ = other;
        FillTheLobby(other, 12);
        OpenTheRoom();
        other.Send(TcpCommands.Chat, Encoding.UTF8.GetBytes("末行" + new string('长', 40)));
        StepUntil(() => Rows() == 2, "the line did not reach the room");
        Click("chatroom_back");
        _g.F.StepFrames(3);

        // The history was laid out while hidden; shown again, its newest row (wrapped over lines) lies inside its view.
        var rows = SceneObject.Find("history_content")!.Transform.Children.Where(t => t.SceneObject.ActiveSelf).ToArray();
        var newest = UiBuilder.ScreenRect((RectTransform)rows[^1]);
        var view = UiBuilder.ScreenRect((RectTransform)SceneObject.Find("history")!.Transform);
        Assert.StartsWith("[", GameWorld.Shown(rows[^1].SceneObject.GetComponent<Text>()), StringComparison.Ordinal);
        Assert.EndsWith("长长", GameWorld.Shown(rows[^1].SceneObject.GetComponent<Text>()), StringComparison.Ordinal);
        Assert.True(newest.Height > 30 && newest.Y >= view.Y - 0.5f && newest.YMax <= view.YMax + 0.5f, $"the newest row {newest} is not inside the history {view}");
    }

    private void AssertNoWarnings() =>
        Assert.DoesNotContain(_g.F.Logs.Lines, l => l.Level >= LogLevel.Warning && !l.Message.StartsWith("更新数量", StringComparison.Ordinal));
}
