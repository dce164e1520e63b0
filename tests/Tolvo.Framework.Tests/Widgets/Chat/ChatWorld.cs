using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.Chat;

namespace Tolvo.Framework.Tests.Widgets.Chat;

/// <summary>
/// A headless world with the chat panel fixture loaded from its packed bundle, frames of 0.05 s (four per emoji
/// step at the default speed), and on demand a Lua state with the scripts' bindings whose global <c>list</c> is
/// the panel's list.
/// </summary>
public sealed class ChatWorld : IDisposable
{
    public const float FrameTime = 0.05f;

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
