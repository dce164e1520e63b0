using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.Chat;

namespace Tolvo.Framework.Tests.Widgets.Chat;

/// <summary>
/// A headless world with the chat panel fixture loaded from its packed bundle, frames of 0.05 s (four per emoji
/// step at the default speed), and on demand a Lua state with the scripts' bindings whose global <c>list</c> is
/// the panel's list and whose render handler resets each cell to its line (<see cref="RenderHandler"/>).
/// </summary>
public sealed class ChatWorld : IDisposable
{
    public const float FrameTime = 0.05f;

    /// <summary>
    /// The chat scripts' render handler: a cell already showing the line's text keeps it; otherwise the text's
    /// "emoji" children are destroyed, the text is set through the text helpers and the bubble, with the text in it,
    /// is deactivated and activated, so that the bubble is fitted to the new text before its first layout and the
    /// text is parsed and its emoji placed and registered.
    /// </summary>
    public const string RenderHandler = """
        UTableView.SetItemRender(list, function(cell, row, line)
          if UTableView.GetItem(cell, "text") == line.text then return end
          UTableView.SaveItem(cell, "text", line.text)
          local bubble = ZNode.FindChild(cell, "bubble")
          local text = ZNode.FindChild(bubble, "text")
          for i = ZNode.GetChildCount(text) - 1, 0, -1 do
            local child = ZNode.GetChild(text, i)
            if ZNode.GetName(child) == "emoji" then ZNode.DestroyImmediate(child) end
          end
          ZText.SetText(text, line.text, false)
          ZNode.SetActive(bubble, false)
          ZNode.SetActive(bubble, true)
        end)
        """;

    private LuaState? _lua;

    public ChatWorld()
    {
        Engine = new EngineFixture();
        Panel = new ChatPanel();
    }

    public EngineFixture Engine { get; }

    public ChatPanel Panel { get; }

    public LuaState Lua => _lua ??= CreateLua();

    public void Step(int frames = 1) => Engine.StepFrames(frames, FrameTime);

    /// <summary>A bubble of the template cell's kind under the panel's canvas, showing <paramref name="text"/>.</summary>
    public ChatImage Bubble(string text, float maxWidth = 400)
    {
        var copy = EngineObject.Instantiate(Panel.Cell, Panel.Root.Transform)!;
        copy.SceneObject.SetActive(false);
        var bubble = ((SceneObject)copy.GetMono("bubble")!).GetComponent<ChatImage>()!;
        bubble.maxWidth = maxWidth;
        bubble.text!.text = text;
        copy.SceneObject.SetActive(true);
        return bubble;
    }

    public void Dispose()
    {
        _lua?.Dispose();
        Panel.Dispose();
        Engine.Dispose();
    }

    private LuaState CreateLua()
    {
        var lua = new LuaState();
        ScriptBindings.RegisterAll(lua);
        lua.SetGlobal("list", Panel.View.SceneObject);
        return lua;
    }
}
