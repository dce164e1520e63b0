using System.Globalization;
using System.Numerics;
using System.Text;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.Chat;

namespace Tolvo.Framework.Tests.Widgets.Chat;

/// <summary>
/// 200 chat lines in the panel's list (8 cells of 100 in a 600-high viewport), rendered by the chat scripts'
/// handler (<see cref="ChatPanel.RenderHandler"/>) as the content scrolls down and back up.
/// </summary>
public sealed class ChatRecyclingTests : IDisposable
{
    private const int Rows = 200;

    private static readonly string[] Keys = ["[01]", "[02]", "[03]", "[04]"];

    private readonly ChatWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Line i has i mod 5 emoji among its words; odd lines are longer than a bubble's 400 and wrap onto a second line,
    /// even ones stay on one.
    /// </summary>
    private static (string Text, string[] Keys)[] Lines()
    {
        var random = new Random(7);
        var lines = new (string, string[])[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var words = new List<string> { "line", (i + 1).ToString(CultureInfo.InvariantCulture) };
            if (i % 2 == 1)
            {
                words.AddRange(["said", "that", "this", "chat", "line", "wraps", "over"]);
            }

            for (var k = 0; k < i % 5; k++)
            {
                words.Insert(random.Next(1, words.Count + 1), Keys[random.Next(Keys.Length)]);
            }

            lines[i] = (string.Join(" ", words), words.Where(Keys.Contains).ToArray());
        }

        return lines;
    }

    private static string LuaRows((string Text, string[] Keys)[] lines)
    {
        var chunk = new StringBuilder("rows = {}\n");
        foreach (var (text, _) in lines)
        {
            chunk.Append("rows[#rows + 1] = { text = '").Append(text).Append("' }\n");
        }

        return chunk.Append("UTableView.SetDatas(list, rows)\n").ToString();
    }

    private static SceneObject[] Emoji(Transform text) =>
        text.Children.Select(c => c.SceneObject).Where(o => o.Name == "emoji").ToArray();

    private static IEnumerable<SceneObject> Subtree(SceneObject obj) =>
        obj.Transform.Children.SelectMany(c => Subtree(c.SceneObject)).Prepend(obj);

    [Fact]
    public void EveryVisibleCellShowsTheEmojiOfItsOwnLineOverItsPlaceholders()
    {
        var lines = Lines();
        var view = _w.Panel.View;
        _w.Lua.Run(ChatPanel.RenderHandler);
        _w.Lua.Run(LuaRows(lines));
        _w.Step();
        Assert.Equal(8, view.showItemCount);

        var offsets = new List<int>();
        var bottom = (Rows * 100) - 600;
        for (var offset = 0; offset < bottom; offset += 137)
        {
            offsets.Add(offset);
        }

        for (var offset = bottom; offset > 0; offset -= 311)
        {
            offsets.Add(offset);
        }

        offsets.Add(0);
        var checkedRows = new HashSet<int>();
        foreach (var offset in offsets)
        {
            view.Transform.LocalPosition = view.beginPosition + new Vector3(0, offset, 0);
            _w.Step(2);
            checkedRows.UnionWith(CheckWindow(lines, offset));
        }

        Assert.Equal(Rows, checkedRows.Count);

        // Rendered again on the same cells, the lines keep their emoji.
        _w.Lua.Run("UTableView.RefreshView(list, 0, -1)");
        _w.Step(2);
        CheckWindow(lines, 0);
        _w.Step(4);
        Assert.All(_w.Panel.Manager.chatall, e => Assert.True(EngineObject.IsAlive(e.ima)));
        Assert.Empty(_w.Engine.Logs.Lines);
    }

    /// <summary>Checks the rows visible at <paramref name="offset"/> and the panel's emoji as a whole; gives the rows.</summary>
    private List<int> CheckWindow((string Text, string[] Keys)[] lines, int offset)
    {
        var view = _w.Panel.View;
        var cells = view.SceneObject.GetComponentsInChildren<TableItem>(includeInactive: true)
            .Where(c => !ReferenceEquals(c, view.tileItem)).ToArray();
        Assert.Equal(8, cells.Length);
        var rows = new List<int>();
        for (var row = offset / 100; row <= (offset + 599) / 100; row++)
        {
            var cell = cells.Single(c => UTableView.GetIndex(view.SceneObject, c.SceneObject) == row);
            var text = ((SceneObject)cell.GetMono("text")!).GetComponent<ChatText>()!;
            CheckLine(text, lines[row].Text, lines[row].Keys, row);
            rows.Add(row);
        }

        // No emoji beyond those of the cells' own texts, and each registered image is one of them.
        var shown = cells.SelectMany(c => Emoji(((SceneObject)c.GetMono("text")!).Transform)).ToHashSet();
        var all = _w.Engine.Player.Roots.SelectMany(Subtree).Where(o => o.Name == "emoji").ToArray();
        Assert.Equal(shown.Count, all.Length);
        var alive = _w.Panel.Manager.chatall.Where(e => EngineObject.IsAlive(e.ima)).Select(e => e.ima!.SceneObject).ToArray();
        Assert.Equal(shown.Count, alive.Length);
        Assert.Subset(shown, alive.ToHashSet());
        return rows;
    }

    private void CheckLine(ChatText text, string line, string[] keys, int row)
    {
        var parsed = line;
        foreach (var key in Keys)
        {
            parsed = parsed.Replace(key, "\u2001", StringComparison.Ordinal);
        }

        // The scripts' text setter shows spaces as no-break spaces (it goes through the italic-digit setter).
        Assert.Equal(parsed, text.text.Replace('\u00A0', ' '));
        Assert.Equal(row % 2 == 1 ? 2 : 1, text.Lines.Count);
        var emoji = Emoji(text.Transform);
        Assert.True(keys.Length == emoji.Length, $"row {row + 1}: {emoji.Length} emoji for {keys.Length} keys");
        for (var i = 0; i < emoji.Length; i++)
        {
            var image = emoji[i].GetComponent<Image>()!;
            var entry = _w.Panel.Manager.chatall.Single(e => ReferenceEquals(e.ima, image));
            Assert.Equal(keys[i], entry.key);
            Assert.Contains(image.Sprite, _w.Panel.Frames(keys[i]));

            // Over the placeholder as the text is laid out now.
            var corner = text.LastVertices[4 * NthPlaceholder(parsed, i)].Position;
            Assert.Equal(new Vector3(corner.X + 12, corner.Y + 6, 0), emoji[i].Transform.LocalPosition);
        }
    }

    private static int NthPlaceholder(string parsed, int n)
    {
        var at = -1;
        for (var i = 0; i <= n; i++)
        {
            at = parsed.IndexOf('\u2001', at + 1);
        }

        return at;
    }
}
