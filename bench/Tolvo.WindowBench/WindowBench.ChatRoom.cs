using System.Diagnostics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;

namespace Tolvo.WindowBench;

public static partial class WindowBench
{
    /// <summary>
    /// The chat room opened from the lobby, its list full of the bot's bubbles with animated emoji, a new line
    /// arriving every 60 frames (so cells are recycled and refitted while measured); against the lobby's frame.
    /// </summary>
    private static void ChatRoom(int frames) =>
        InTheLobby(offscreen: false, (host, session) =>
        {
            var lua = LuaManager.m_luaEnv ?? throw new InvalidOperationException("no Lua state");
            if (lua.Run("return require('rooms.rooms').Open('chat')", "bench")[0] is not true)
            {
                throw new InvalidOperationException("the chat room did not open");
            }

            for (var i = 0; i < 12; i++)
            {
                session.PostBotLine();
            }

            var rows = 0L;
            var clock = Stopwatch.StartNew();
            while (rows < 12)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60) || !host.Step())
                {
                    throw new InvalidOperationException("the bot's lines did not reach the room");
                }

                rows = Convert.ToInt64(lua.Run("return #require('rooms.chat.room').rows", "bench")[0], System.Globalization.CultureInfo.InvariantCulture);
            }

            var frame = 0;
            Measure(frames, () =>
            {
                if (++frame % 60 == 0)
                {
                    session.PostBotLine();
                }

                host.Step();
            }, () => { }, out var total);
            Report("room-chat", frames, total, 0, 0);
            var emoji = SceneObject.FindObjectOfType<ChatManager>()?.chatall.Count ?? 0;
            Console.WriteLine($"chat room: {emoji} emoji registered, {lua.Run("return #require('rooms.chat.room').rows", "bench")[0]} rows");
        });
}
