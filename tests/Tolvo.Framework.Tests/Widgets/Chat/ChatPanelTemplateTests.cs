/*
 * Checks that the chat components refer to each other inside their own hierarchy, in the packed
 * panel and in a copy of it. One helper does the wiring check for any root, and the test runs it
 * on the panel first and on an instantiated copy last. In between, it compares the gathered emoji
 * sets with the expected counts and looks for the component types in the captured template.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.Chat;

namespace Tolvo.Framework.Tests.Widgets.Chat;

/// <summary>The chat components in templates: the packed panel's references and fields, and a copy of it.</summary>
public sealed class ChatPanelTemplateTests : IDisposable
{
    private readonly ChatWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looks everything up from the given root, so a copy whose references still led into the
    /// source panel would fail. The panel itself only supplies the bundle, which a copy's sprite
    /// must share.
    /// </summary>
    private static void AssertWired(ChatPanel panel, SceneObject root)
    {
        var manager = root.GetComponent<ChatManager>()!;
        var bubble = root.GetComponentInChildren<ChatImage>(includeInactive: true)!;
        var text = root.GetComponentInChildren<ChatText>(includeInactive: true)!;
        Assert.Same(root.Transform.Find("emojiholder")!.SceneObject, manager.emoje);
        Assert.Same(manager, bubble.chatMgr);
        Assert.Same(text, bubble.text);
        Assert.Same(bubble, text.chatima);
        Assert.Equal((400f, true, true), (bubble.maxWidth, bubble.updateAdaptive, bubble.openAdaptive));
        Assert.Equal((1f, 5f, false), (manager.emojeSize, manager.animationSpeed, manager.isStatic));
        Assert.Equal(ImageType.Sliced, bubble.Type);
        Assert.Equal(new Vector4(8, 8, 8, 8), bubble.Sprite!.Border);
        Assert.Same(panel.Bundle, ((Asset)bubble.Sprite).Bundle);
    }

    [Fact]
    public void ThePackedPanelIsWiredInsideItselfAndACopyToo()
    {
        var panel = _w.Panel;
        AssertWired(panel, panel.Root);
        Assert.Equal(ChatPanel.Emoji.Keys.Order(StringComparer.Ordinal), panel.Manager.alldata!.Keys.Order(StringComparer.Ordinal));
        // The sets were gathered by the panel's own manager, so this also shows that its holder
        // reference works.
        foreach (var (key, count) in ChatPanel.Emoji)
        {
            var frames = panel.Manager.alldata[key];
            Assert.Equal(count, frames.Length);
            Assert.All(frames, f => Assert.Equal(new Vector2(32, 32), f!.Rect.Size));
        }

        var json = Template.Capture(panel.Root).ToJson();
        foreach (var name in new[] { "ChatManager", "ChatImage", "ChatText" })
        {
            Assert.Contains($"\"type\": \"{name}\"", json, StringComparison.Ordinal);
        }

        var copy = EngineObject.Instantiate(panel.Root)!;
        AssertWired(panel, copy);
        // Guards the check above: a copy has to bring its own manager.
        Assert.NotSame(panel.Manager, copy.GetComponent<ChatManager>());
        Assert.Empty(_w.Engine.Logs.Lines);
    }
}
