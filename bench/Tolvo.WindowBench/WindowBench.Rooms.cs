using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.WindowBench;

public static partial class WindowBench
{
    private const int FramesPerDeal = 150;

    /// <summary>
    /// Opens the room through the game's scripts and gives one measured frame of it. The card room deals again every
    /// <see cref="FramesPerDeal"/> frames, so the measure spans cards flying, the dealer's groups and the light rings.
    /// </summary>
    private static Func<bool> RoomFrame(WindowHost host, string room)
    {
        if (LuaManager.m_luaEnv!.Run($"return require('rooms.rooms').Open('{room}')", "bench")[0] is not true)
        {
            throw new InvalidOperationException($"the room {room} did not open");
        }

        var deal = SceneObject.Find("cards_deal")?.GetComponent<ButtonEx>();
        var frames = 0;
        return () =>
        {
            if (deal is not null && frames++ % FramesPerDeal == 0)
            {
                deal.OnPointerClick(new PointerEventData(EventSystem.Current));
            }

            return host.Step();
        };
    }
}
