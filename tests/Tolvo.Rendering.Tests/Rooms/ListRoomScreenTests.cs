/*
 * Opens the list room in a real window, jumps its ranking to row 9,000, selects the row below and
 * checks one picture by colour. Inside the window run the test measures named rectangles and then
 * captures the frame; the assertions afterwards work only on that picture and those rectangles.
 * Rectangles count y upward from the bottom, so At flips y for single pixels and Band takes its
 * fractions from the lower edge.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit.UI;
using static Tolvo.Rendering.Tests.GameInWindow;

namespace Tolvo.Rendering.Tests.Rooms;

/// <summary>The list room in the real window, opened from the lobby with the embedded server on loopback.</summary>
[Collection(WindowCollection.Name)]
public sealed class ListRoomScreenTests(WindowFixture window)
{
    private static Rect Area(string path) => UiBuilder.ScreenRect((RectTransform)SceneObject.Find(path)!.Transform);

    [Fact]
    public void The_ranking_at_row_9000_shows_its_rows_beside_the_badges_the_grid_and_the_stats_panel()
    {
        var (frame, areas) = GameInWindow.Run(window, new GameSettings { BotSeconds = 0 }, (host, _) =>
        {
            StepUntil(host, () => SceneObject.FindObjectOfType<Main>(true) is null && Texts("lobby_status").Any(t => t.StartsWith("已加入区域", StringComparison.Ordinal)));
            var env = LuaManager.m_luaEnv!;
            Assert.Equal(true, env.Run("return require('rooms.rooms').Open('list')", "test")[0]);
            // One chunk holds two Lua statements; the selected row is the one after the jump
            // target, so both are in view together.
            env.Run("require('rooms.list.room').JumpTo(9000) require('rooms.list.room').Select(9001)", "test");
            host.Run(6);

            var list = SceneObject.Find("rank_list")!;
            Rect Row(int row, string part)
            {
                // Rows are named from 1 but the table's index starts at 0, so row 9,000 is the
                // cell with index 8,999. Single throws when no cell, or more than one, carries
                // that index.
                var cell = list.GetComponentsInChildren<TableItem>().Single(c => UTableView.GetIndex(list, c.SceneObject) == row - 1);
                // An empty part stands for the whole cell; otherwise it is a child's path within
                // it.
                return UiBuilder.ScreenRect((RectTransform)(part == "" ? cell.Transform : cell.Transform.Find(part)!));
            }

            var areas = new Dictionary<string, Rect>
            {
                ["row"] = Row(9000, ""),
                ["rank"] = Row(9000, "rank"),
                ["name"] = Row(9000, "name"),
                ["score"] = Row(9000, "score"),
                ["selected"] = Row(9001, ""),
                ["view"] = Area("rank_view"),
                ["radar"] = Area("radar"),
                ["title"] = Area("stats_title"),
                ["caption"] = Area("stats_caption"),
                ["spark"] = Area("stats_spark"),
                ["badges"] = Area("badge_page"),
                ["grid"] = Area("grid_view"),
            };
            return (host.CaptureFrame(), areas);
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        frame.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "room-list.png"));
        // In a picture 720 high, y 100 from the bottom is row 619 from the top.
        Color32 At(float x, float y) => frame.GetPixel((int)x, frame.Height - 1 - (int)y);
        int Count(string area, Func<Color32, bool> what) => FramePixels.Count(frame, areas[area], what);
        // For a rectangle from y 600 to 640, the fractions 0.5 and 1 give 620 to 640, its upper
        // half.
        Rect Band(string area, float from, float to)
        {
            var a = areas[area];
            return Rect.MinMax(a.X, a.Y + (a.Height * from), a.XMax, a.Y + (a.Height * to));
        }

        // Row 9,000 is the top row of the viewport, on its stripe colour, the selected row 9,001 below it lighter;
        // its rank and name in light ink, its score in gold.
        var (row, view) = (areas["row"], areas["view"]);
        // The row's top may lie up to 6 pixels below the viewport's top, but not above it, so a
        // clipped row fails.
        Assert.InRange(view.YMax - row.YMax, 0f, 6f);
        // The sample 95 pixels in from the left, at mid-height, must land on bare stripe; content
        // moved there would break both colour checks.
        AssertNear(new Color32(41, 51, 79, 255), At(row.X + 95, row.Center.Y));
        AssertNear(new Color32(76, 107, 158, 255), At(areas["selected"].X + 95, areas["selected"].Center.Y));
        Assert.True(Count("rank", c => c.R > 180 && c.G > 180 && c.B > 180) > 120, "the rank draws");
        Assert.True(Count("name", c => c.R > 180 && c.G > 180 && c.B > 180) > 120, "the name draws");
        Assert.True(Count("score", c => c.R > 200 && c.G > 160 && c.B < 150) > 120, "the score draws in gold");

        // The title: light yellow glyph tops, orange glyph feet and a dark brown outline.
        Assert.True(FramePixels.Count(frame, Band("title", 0.5f, 1f), c => c.R > 240 && c.G > 200 && c.B < 190) > 60, "the title's upper half is light");
        // Green from 110 to 190 here and above 200 in the upper half cannot be met by one flat
        // colour, so the two checks together prove the gradient.
        Assert.True(FramePixels.Count(frame, Band("title", 0f, 0.5f), c => c.R > 230 && c.G is > 110 and < 190 && c.B < 110) > 60, "the title's lower half is orange");
        Assert.True(Count("title", c => c.R is > 50 and < 130 && c.G < 70 && c.B < 50) > 60, "the title has its outline");

        // The caption runs down its narrow column from top to bottom; the chart, the spark, the badges and the
        // grid's gems draw in their colours.
        static bool Caption(Color32 c) => c.B > 170 && c.R > 120 && c.G > 150;
        Assert.True(FramePixels.Count(frame, Band("caption", 0.75f, 1f), Caption) > 60, "the caption's top");
        // Looking between 0.3 and 0.55 of the height catches a caption that stops in the top 45%
        // of its column.
        Assert.True(FramePixels.Count(frame, Band("caption", 0.3f, 0.55f), Caption) > 60, "the caption's foot");
        Assert.True(Count("radar", c => c.B > 150 && c.G > 120 && c.R < 130) > 8000, "the radar chart draws");
        Assert.True(Count("spark", c => c.R > 240 && c.G > 200 && c.B > 100) > 300, "the spark draws");
        // The spread between strongest and weakest channel: (200, 60, 80) gives 140 and counts,
        // while the row stripe (41, 51, 79) gives 38 and does not.
        static bool Saturated(Color32 c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 90;
        Assert.True(Count("badges", Saturated) > 6000, "the badges draw");
        Assert.True(Count("grid", Saturated) > 4000, "the gems draw");
    }
}
