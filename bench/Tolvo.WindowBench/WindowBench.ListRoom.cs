using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.WindowBench;

public static partial class WindowBench
{
    private const float ScrollPerFrame = 1000;

    /// <summary>
    /// The list room opened from the lobby, its 10,000-row ranking scrolled by 1,000 pixels every frame (back to the
    /// top at the end), so each frame hands the whole window of cells to new rows and draws them: against the lobby's
    /// own frame, run as "lobby-direct".
    /// </summary>
    private static void ListScroll(int frames) => InTheLobby(offscreen: false, (host, _) =>
    {
        if (LuaManager.m_luaEnv!.Run("return require('rooms.rooms').Open('list')", "bench")[0] is not true)
        {
            throw new InvalidOperationException("the list room did not open");
        }

        host.Run(3);
        var content = (RectTransform)SceneObject.Find("rank_list")!.Transform;
        var start = content.AnchoredPosition;
        var range = content.SizeDelta.Y - ((RectTransform)SceneObject.Find("rank_view")!.Transform).Rect.Height;
        var offset = 0f;
        var laps = 0;
        void Frame()
        {
            offset += ScrollPerFrame;
            if (offset > range)
            {
                offset = 0;
                laps++;
            }

            content.AnchoredPosition = start + new Vector2(0, offset);
            host.Step();
        }

        Measure(frames, Frame, () => laps = 0, out var total);
        Report("list-scroll", frames, total, 0, 0);
        var list = content.SceneObject;
        var top = list.GetComponentsInChildren<TableItem>().Select(c => UTableView.GetIndex(list, c.SceneObject)).Where(r => r >= 0).DefaultIfEmpty(-1).Min();
        Console.WriteLine($"list scrolled {laps} times through its {range:F0} px after the warm-up; top row shown {top + 1} at {offset:F0} px");
        if (Environment.GetEnvironmentVariable("TOLVO_BENCH_SHOT") is { Length: > 0 } shot)
        {
            host.SaveScreenshot(shot);
        }
    });
}
