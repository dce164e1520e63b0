using System.Diagnostics;
using Tolvo.Engine;

namespace Tolvo.WindowBench;

public static partial class WindowBench
{
    private const int RoomRounds = 6;

    /// <summary>
    /// A room opened from the lobby through the scripts against the lobby itself, in the same window: the two are
    /// measured by turns, a sixth of the frames at a time, so a machine whose load drifts weighs on both alike.
    /// Prints "room-&lt;name&gt;" and "room-lobby" lines.
    /// </summary>
    private static void RoomAgainstLobby(WindowHost host, int frames, string room)
    {
        var lua = LuaManager.m_luaEnv!;
        var share = Math.Max(1, frames / RoomRounds);
        long inRoom = 0, inLobby = 0;
        long Frames(int count)
        {
            var begin = Stopwatch.GetTimestamp();
            for (var i = 0; i < count; i++)
            {
                host.Step();
                ReadOnePixel();
            }

            return Stopwatch.GetTimestamp() - begin;
        }

        Frames(Warmup);
        for (var round = 0; round < RoomRounds; round++)
        {
            inLobby += Frames(share);
            if (lua.Run($"return require('rooms.rooms').Open('{room}')", "bench")[0] is not true)
            {
                throw new InvalidOperationException($"the room '{room}' did not open");
            }

            Frames(30); // the room's first frames build its meshes and targets
            inRoom += Frames(share);
            lua.Run("require('rooms.rooms').Close()", "bench");
            Frames(30);
        }

        Report("room-" + room, share * RoomRounds, inRoom, 0, 0);
        Report("room-lobby", share * RoomRounds, inLobby, 0, 0);
    }
}
