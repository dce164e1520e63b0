/*
 * Runs emoji text in a headless chat world, from key parsing to the images laid over the
 * placeholders. A bubble gets its text while inactive, so enabling it parses the keys: each known
 * key becomes one em character in the text and one entry in the chats list. The images appear as
 * children only on the second frame after that, and each is recorded in the manager's chatall.
 * Tests therefore enable, step two frames, then read the children. Changing the text of a live
 * bubble is followed by switching its object off and on.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.Chat;

namespace Tolvo.Framework.Tests.Widgets.Chat;

/// <summary>Emoji keys parsed into placeholders, and the emoji images put over them, with the fixed-metrics font.</summary>
public sealed class ChatTextTests : IDisposable
{
    /// <summary>
    /// One character replaces a key of four, so each later placeholder index shifts left by three
    /// for each key before it.
    /// </summary>
    private const char Em = '\u2001';

    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees another's manager settings,
    /// records or log lines.
    /// </summary>
    private readonly ChatWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Keeps the child order, which the placement test relies on to pair image i with entry i of
    /// the chats list.
    /// </summary>
    private static SceneObject[] Emoji(Text text) =>
        text.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == "emoji").ToArray();

    /// <summary>
    /// Indices count in the parsed text: in "a[01]b[04]c" the second key starts at 6, but its
    /// placeholder is at 3. Unclosed, unknown or differently spelled keys stay as typed and give no
    /// entry.
    /// </summary>
    public static TheoryData<string, string, string> Keys => new()
    {
        // text, parsed text, placeholders as index:key
        { "hi[01]", "hi" + Em, "2:[01]" },
        { "[04]", Em.ToString(), "0:[04]" },
        { "a[01]b[04]c", $"a{Em}b{Em}c", "1:[01] 3:[04]" },
        { "[01][02]", $"{Em}{Em}", "0:[01] 1:[02]" },
        { "[[03]]", $"[{Em}]", "1:[03]" },
        { "ok[01", "ok[01", "" },
        { "ok[0", "ok[0", "" },
        { "x[", "x[", "" },
        { "a[09]b [1] [01 ]", "a[09]b [1] [01 ]", "" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void KeysOfTheManagersEmojiBecomeOneEmPlaceholders(string text, string parsed, string placeholders)
    {
        var chat = (ChatText)_w.Bubble("").text!;
        // A leftover entry proves that parsing empties the list first; otherwise "9:stale" would
        // show up in the joined result, even for the empty text.
        chat.chats.Add(new ChatStruct(9, "stale"));

        Assert.Equal(parsed, chat.ParserText(text));
        Assert.Equal(placeholders, string.Join(" ", chat.chats.Select(c => $"{c.posIndex}:{c.des}")));
    }

    /// <summary>
    /// Each position is the em's start plus half the font size, and the baseline plus a quarter.
    /// For "hi[01]" that is 0 + 12 = 12 and -7 + 6 = -1. The factor changes only the side: in the
    /// second case 24 * 1.5 = 36, while x is still -140 + 12 = -128.
    /// </summary>
    public static TheoryData<string, int, float, float[], float> Placements => new()
    {
        // text, font size, emoji size factor, expected local positions (x, y pairs), expected side
        // "hi" is 24 wide in a 48 x 24 text centred on its pivot; the em starts at x 0 on the baseline at -7.
        { "hi[01]", 24, 1f, [12, -1], 24 },

        // Six words of 60 fill the first line of 400; the second starts 24 lower with "gggg ", so its em is at -140.
        { "aaaa bbbb cccc dddd eeee ffff gggg [02] end", 24, 1.5f, [-128, -13], 36 },

        // Ems of 25 around an "a" of 13: 63 wide, the ems start at -31.5 and 6.5, the baseline at -8 (12.5 - 20
        // rounded to even); 25 div 2 is 12 and 25 div 4 is 6.
        { "[03]a[04]", 25, 1f, [-19.5f, -2, 18.5f, -2], 25 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void EachEmojiSitsOverItsPlaceholderAtHalfAndAQuarterOfTheFontSize(string text, int fontSize, float factor, float[] positions, float side)
    {
        // Both settings come before the bubble, which is cloned from the template cell and parsed
        // as soon as it is enabled.
        _w.Panel.Manager.emojeSize = factor;
        _w.Panel.Text.FontSize = fontSize;
        var bubble = _w.Bubble(text);
        var chat = (ChatText)bubble.text!;
        // The first frame must leave no images; they are placed on the second.
        _w.Step();
        Assert.Empty(Emoji(chat));
        _w.Step();

        var emoji = Emoji(chat);
        Assert.Equal(positions.Length / 2, emoji.Length);
        for (var i = 0; i < emoji.Length; i++)
        {
            var rect = (RectTransform)emoji[i].Transform;
            var image = emoji[i].GetComponent<Image>()!;
            var key = chat.chats[i].des;
            Assert.Equal(new Vector3(positions[2 * i], positions[(2 * i) + 1], 0), rect.LocalPosition);
            Assert.Equal(new Vector2(side, side), rect.SizeDelta);
            Assert.Equal(new Vector3(1.3f, 1.3f, 1f), rect.LocalScale);
            Assert.False(image.RaycastTarget);
            Assert.True(emoji[i].ActiveSelf);
            Assert.Same(_w.Panel.Frames(key)[0], image.Sprite);
            // The record must hold this very image and transform, not equal ones, and start at
            // animation index 0.
            Assert.Contains(_w.Panel.Manager.chatall, e => ReferenceEquals(e.ima, image) && e.key == key && e.ani_id == 0 && ReferenceEquals(e.tra, rect));
        }

        Assert.Empty(_w.Engine.Logs.Lines);
    }

    [Fact]
    public void APlaceholderWithoutVerticesPutsItsEmojiAtTheTextsOrigin()
    {
        // The second line is cut off by the text's height, and its vertices with it.
        var bubble = _w.Bubble("");
        // With the layout off and the width limit at 1, the text should keep the fixed size given
        // below instead of one fitted to its content.
        bubble.vertical!.Enabled = false;
        bubble.maxWidth = 1;
        var chat = (ChatText)bubble.text!;
        chat.VerticalOverflow = VerticalWrapMode.Truncate;
        chat.RectTransform.SizeDelta = new Vector2(400, 30);
        chat.text = "first line\nsecond [01]";
        // The bubble was enabled with an empty text, so the new key is parsed only when the object
        // is enabled again.
        chat.SceneObject.SetActive(false);
        chat.SceneObject.SetActive(true);
        _w.Step(2);

        var emoji = Assert.Single(Emoji(chat));
        Assert.Equal(Vector3.Zero, emoji.Transform.LocalPosition);
        // Eleven characters, the line break included, confirm that the placeholder in the second
        // line really was cut off.
        Assert.Equal("first line\n".Length, chat.VisibleCharacterCount);
    }

    /// <summary>
    /// The first enabling already swapped the keys for ems in the text itself, so the second finds
    /// no keys and leaves chats empty. The images and records from the first pass must survive
    /// unchanged.
    /// </summary>
    [Fact]
    public void EnablingAParsedTextAgainAddsNoEmojiAndChildrenFollowTheText()
    {
        var chat = (ChatText)_w.Bubble("hi[01] [02]").text!;
        _w.Step(2);
        var first = Emoji(chat);
        Assert.Equal(2, first.Length);
        var registered = _w.Panel.Manager.chatall.Count;

        // Switched off by hand, so that finding it active later shows that enabling the text
        // switches its images on as well.
        first[0].SetActive(false);
        chat.SceneObject.SetActive(false);
        chat.SceneObject.SetActive(true);
        _w.Step(2);

        Assert.Equal(first, Emoji(chat));
        Assert.True(first[0].ActiveSelf);
        Assert.Empty(chat.chats);
        Assert.Equal(registered, _w.Panel.Manager.chatall.Count);
    }

    /// <summary>
    /// The frame data last used sits in a static field shared by the texts, and enabling another
    /// panel's text replaces it. Placement comes frames later, so each text has to hold on to its
    /// own manager's frames.
    /// </summary>
    [Fact]
    public void EmojiTakeTheFramesOfTheManagerTheTextWasEnabledWith()
    {
        // A text of a second panel enables between this text's enabling and its placement.
        using var other = new ChatPanel(_w.Panel.Root.Transform);
        var chat = (ChatText)_w.Bubble("[02]").text!;
        var copy = EngineObject.Instantiate(other.Cell, other.Root.Transform)!;
        var otherChat = (ChatText)((SceneObject)copy.GetMono("text")!).GetComponent<ChatText>()!;
        otherChat.text = "[02]";
        otherChat.SceneObject.SetActive(false);
        otherChat.SceneObject.SetActive(true);
        // Confirms that the shared field now points at the second panel while the first text still
        // awaits placement.
        Assert.Same(other.Manager.alldata, ChatText._data);
        _w.Step(2);

        // Without this difference the two checks below could not tell the managers apart.
        Assert.NotSame(_w.Panel.Frames("[02]")[0], other.Frames("[02]")[0]);
        Assert.Same(_w.Panel.Frames("[02]")[0], Emoji(chat).Single().GetComponent<Image>()!.Sprite);
        Assert.Same(other.Frames("[02]")[0], Emoji(otherChat).Single().GetComponent<Image>()!.Sprite);
        Assert.Single(_w.Panel.Manager.chatall, e => e.key == "[02]" && e.ima!.Transform.Parent == chat.Transform);
    }

    public static TheoryData<string> MissingManagers => new() { "no manager", "no frame sets" };

    [Theory]
    [MemberData(nameof(MissingManagers))]
    public void ABubbleWithoutAManagersFrameSetsLeavesTheTextAloneWithOneWarning(string missing)
    {
        // Made with an empty text and a working manager, so the only enabling that meets a key is
        // the one after the manager is taken away.
        var bubble = _w.Bubble("");
        var chat = (ChatText)bubble.text!;
        if (missing == "no manager")
        {
            bubble.chatMgr = null;
        }
        else
        {
            // A second manager without frame sets, leaving the panel's own manager untouched.
            bubble.chatMgr = _w.Panel.Root.AddComponent<ChatManager>();
            bubble.chatMgr!.alldata = null;
        }

        _w.Engine.Logs.Clear();
        chat.text = "hi[01]";
        chat.SceneObject.SetActive(false);
        chat.SceneObject.SetActive(true);
        // Three frames go past the usual placement frame, so a warning repeated per frame would
        // break the single-line check.
        _w.Step(3);

        Assert.Equal("hi[01]", chat.text);
        Assert.Empty(Emoji(chat));
        var line = Assert.Single(_w.Engine.Logs.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("'bubble'", line.Message, StringComparison.Ordinal);
    }
}
