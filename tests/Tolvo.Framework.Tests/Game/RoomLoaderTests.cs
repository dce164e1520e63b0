using Tolvo.Engine;
using Tolvo.Game;

namespace Tolvo.Framework.Tests.Game;

/// <summary>The room loader of the game's scripts, on the headless host against the embedded server.</summary>
[Collection("alone")]
public sealed class RoomLoaderTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    [Theory]
    [InlineData("nope", "module 'rooms.nope.room' not found")]
    [InlineData("../lobby", "没有这个房间")]
    public void A_room_that_cannot_open_logs_why_and_leaves_the_lobby_showing(string name, string reason)
    {
        _g.Start(new GameSettings { BotSeconds = 0 });
        Assert.True(_g.StepUntil(() => GameWorld.TextOf("lobby_status").StartsWith("已加入区域 1", StringComparison.Ordinal)));

        Assert.Equal(false, GameWorld.Lua($"require('rooms.rooms').Open('{name}')"));
        _g.F.Step();
        Assert.Null(GameWorld.Lua("require('rooms.rooms').current"));
        Assert.Contains(_g.F.Logs.Lines, l => l.Message.Contains("房间 " + name + " 打开失败", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
        Assert.True(SceneObject.Find("lobby")!.ActiveInHierarchy);
        Assert.True(SceneObject.Find("chat_input")!.ActiveInHierarchy);
    }
}
