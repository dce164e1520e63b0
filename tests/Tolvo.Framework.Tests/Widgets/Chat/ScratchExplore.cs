/*
 * Prints how bubbles and their emoji children are laid out over the first frames, for reading in
 * the test output. It asserts nothing, so it fails only when something throws.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Xunit.Abstractions;

namespace Tolvo.Framework.Tests.Widgets.Chat;

public sealed class ScratchExplore(ITestOutputHelper o)
{
    [Fact]
    public void Explore()
    {
        using var w = new ChatWorld();
        w.Step();
        o.WriteLine($"data {w.Panel.Manager.alldata?.Count} emoje {w.Panel.Manager.emoje?.Name} anims {w.Panel.Manager.emoje?.GetComponentsInChildren<ImageAnimation>().Length} mgr of bubble {w.Panel.Bubble.chatMgr?.Name} text chatima {w.Panel.Text.chatima?.Name}");
        // One short text with a single key, and one with two keys that is long enough to wrap.
        foreach (var t in new[] { "hi[01]", "a long line of chat with [02] and [03] that wraps onto the next line" })
        {
            var b = w.Bubble(t);
            // Images are placed on the second step, so index 0 shows the text without them and
            // index 1 with them.
            for (var i = 0; i < 4; i++)
            {
                w.Step();
                var text = (ChatText)b.text!;
                o.WriteLine($"{i}: bubble {b.RectTransform.Rect} text {text.RectTransform.Rect} '{text.text}' pw {text.PreferredWidth} ph {text.PreferredHeight} fit {b.sizeFitter?.HorizontalFit}/{b.sizeFitter?.VerticalFit} children {text.Transform.ChildCount}");
                foreach (var c in text.Transform.Children)
                {
                    o.WriteLine($"   {c.SceneObject.Name} {c.LocalPosition} {((RectTransform)c).Rect}");
                }
            }
        }

        o.WriteLine(string.Join("\n", w.Engine.Logs.Lines));
    }
}
