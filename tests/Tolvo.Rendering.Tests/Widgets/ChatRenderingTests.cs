/*
 * Shows one chat message with two animated emoji in a real list and checks the bubble's edges, the
 * line count and the emoji frames. The window callback feeds the message in through Lua, steps the
 * game until both emoji are registered, captures, then steps on until the first emoji changes
 * frame and captures again. Positions and frame numbers are read at the first capture, and the
 * checks outside use them for both pictures.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.Chat;

namespace Tolvo.Rendering.Tests.Widgets;

/// <summary>A chat line in the chat panel's list, drawn in a real window with the game's fonts.</summary>
[Collection(WindowCollection.Name)]
public sealed class ChatRenderingTests(WindowFixture window)
{
    /// <summary>
    /// Pasted into a single-quoted Lua string, so it must not contain a single quote or a
    /// backslash.
    /// </summary>
    private const string Line = "Nice round [01] everyone, see you all in the next one [02]";

    // Face colours of the frames of "[01]" and "[02]" (the fixture's PNGs).
    private static readonly Color32[][] Faces =
    [
        [new(250, 200, 40, 255), new(250, 140, 30, 255), new(230, 60, 40, 255)],
        [new(60, 200, 90, 255), new(40, 170, 200, 255)],
    ];

    private static readonly Color32 Rim = new(129, 140, 150, 255);
    private static readonly Color32 Fill = new(219, 237, 255, 255);
    private static readonly Color32 Viewport = new(31, 36, 51, 255);

    /// <summary>
    /// Compares channel by channel and ignores alpha. Frames of one emoji differ by far more than
    /// 14 in some channel, for example green 200 against 140, so neighbouring frames cannot be
    /// confused.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int slack = 14) =>
        Math.Abs(a.R - b.R) <= slack && Math.Abs(a.G - b.G) <= slack && Math.Abs(a.B - b.B) <= slack;

    private static Font GameFont()
    {
        var font = new Font("cjk", File.ReadAllBytes(RepoFiles.GameFont));
        font.Face!.AddFallback(File.ReadAllBytes(RepoFiles.GameLatinFont));
        return font;
    }

    [Fact]
    public void ABubbleWithTwoEmojiAndAWrappedTextDrawsTheirFramesAndTheNextOnesAStepLater()
    {
        var (before, after, centres, shown, lines) = window.Run(host =>
        {
            host.Device.ClearColor = Color.Black;
            var defaultFont = Text.DefaultFont;
            // The default font is static and outlives the test, hence the finally block that
            // restores it.
            Text.DefaultFont = GameFont();
            try
            {
                using var panel = new ChatPanel();
                using var lua = new LuaState();
                ScriptBindings.RegisterAll(lua);
                lua.SetGlobal("list", panel.View.SceneObject);
                lua.Run(ChatPanel.RenderHandler);
                lua.Run($"UTableView.SetDatas(list, {{ {{ text = '{Line}' }} }})");

                var chatall = panel.Manager.chatall;
                // Stops as soon as both emoji are there; the limit of 600 steps turns a missing
                // emoji into a failed assertion instead of an endless loop.
                for (var i = 0; i < 600 && chatall.Count < 2; i++)
                {
                    host.Step();
                }

                // The frame that placed the emoji; the next step is due 0.2 s of game time later.
                Assert.Equal(["[01]", "[02]"], chatall.Select(e => e.key));
                var first = host.CaptureFrame();
                var frames = chatall.Select(e => e.ani_id).ToArray();
                var points = chatall.Select(e => UiCentre((RectTransform)e.tra!)).ToArray();
                var text = panel.TextOfRow(0)!;
                // Only the first emoji is watched, yet both are expected one frame on in the
                // second picture, so they have to advance in the same step.
                for (var i = 0; i < 10_000 && chatall[0].ani_id == frames[0]; i++)
                {
                    host.Step();
                }

                return (first, host.CaptureFrame(), points, frames, text.Lines.Count);
            }
            finally
            {
                Text.DefaultFont = defaultFont;
            }
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        before.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "chat-bubble.png"));
        after.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "chat-bubble-next.png"));
        Color32 At(FrameImage image, float x, float y) => image.GetPixel((int)x, image.Height - 1 - (int)y);

        Assert.Equal(2, lines);
        for (var i = 0; i < 2; i++)
        {
            var (x, y) = (centres[i].X, centres[i].Y);
            var face = Faces[i];
            Assert.True(Near(At(before, x, y), face[shown[i]]), $"emoji {i} before: {At(before, x, y)}");
            // The remainder wraps the last frame to the first: with three frames, 2 is followed by
            // 0.
            Assert.True(Near(At(after, x, y), face[(shown[i] + 1) % face.Length]), $"emoji {i} after: {At(after, x, y)}");
        }

        // The first row's bubble: 20 right of and 10 below the viewport's top-left corner (340, 660), 400 + 32 wide.
        foreach (var image in new[] { before, after })
        {
            // The bubble spans x 360 to 792 with its top at y 650, so 360, 791 and 649 are its
            // outermost pixels, and 356, 796 and 653 lie just outside.
            Assert.True(Near(At(image, 360, 620), Rim, 30), $"left rim {At(image, 360, 620)}");
            Assert.True(Near(At(image, 365, 620), Fill), $"fill {At(image, 365, 620)}");
            Assert.True(Near(At(image, 356, 620), Viewport), $"left of the bubble {At(image, 356, 620)}");
            Assert.True(Near(At(image, 791, 620), Rim, 30), $"right rim {At(image, 791, 620)}");
            Assert.True(Near(At(image, 796, 620), Viewport), $"right of the bubble {At(image, 796, 620)}");
            Assert.True(Near(At(image, 500, 649), Rim, 30), $"top rim {At(image, 500, 649)}");
            Assert.True(Near(At(image, 500, 653), Viewport), $"above the bubble {At(image, 500, 653)}");
        }
    }

    private static Vector2 UiCentre(RectTransform rt)
    {
        // Halving the sum of two opposite corners gives the centre whatever the pivot is.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }
}
