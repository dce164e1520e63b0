using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;

namespace Tolvo.Rendering.Tests;

/// <summary>The lobby's voice lines and the F12 thumbnail in the real window, with the embedded server on loopback.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameVoiceScreenTests(WindowFixture window)
{
    [Fact]
    public void Voice_lines_show_their_length_and_F12_shows_the_chat_area_as_it_was_captured()
    {
        var (before, after, picture, area) = GameInWindow.Run(window, new GameSettings { BotSeconds = 0 }, (host, session) =>
        {
            StepUntil(host, () => Texts().Any(t => t.EndsWith("] 大家好！", StringComparison.Ordinal)) && SceneObject.FindObjectOfType<Main>(true) is null);

            // The bot's voice message (its fourth line), then the player's own through the voice button.
            for (var i = 0; i < 4; i++)
            {
                session.PostBotLine();
            }

            StepUntil(host, () => Texts().Any(t => t.StartsWith("[系统] 语音", StringComparison.Ordinal)));
            var keys = new ScriptedInput();
            FrameImage first;
            using (host.Player.AddSystem(FramePhase.Input, () => host.Player.InputState.Poll(keys), int.MaxValue))
            {
                keys.Tap(Tolvo.TestKit.UI.UiBuilder.ScreenCenter((RectTransform)SceneObject.Find("voice_button")!.Transform));
                StepUntil(host, () => Texts().Any(t => t.Contains("号] 语音", StringComparison.Ordinal)));
                host.Run(2);
                first = host.CaptureFrame();
                keys.PressKey(KeyCode.F12);
                host.Run(3);
            }

            var texture = (Texture2D)SceneObject.Find(CaptureKey.ThumbnailName)!.GetComponentInChildren<RawImage>()!.Texture!;
            Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
            ((RectTransform)SceneObject.Find("chat_bg")!.Transform).GetWorldCorners(corners);
            var chat = ((int)MathF.Round(corners[2].X - corners[0].X), (int)MathF.Round(corners[2].Y - corners[0].Y));
            return (first, host.CaptureFrame(), texture.GetPixels32(), ((int)MathF.Round(corners[0].X), (int)MathF.Round(corners[0].Y), texture.Width, texture.Height, chat));
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        before.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-voice-lines.png"));
        after.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-capture-thumbnail.png"));

        // The captured texture is the chat area of the frame before F12, pixel for pixel (rows from the bottom).
        var (x0, y0, w, h, chat) = area;
        Assert.Equal(chat, (w, h));
        var differing = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                differing += picture[(y * w) + x] == before.GetPixel(x0 + x, before.Height - 1 - (y0 + y)) ? 0 : 1;
            }
        }

        Assert.Equal(0, differing);

        // The thumbnail, half size in the upper-right corner, shows that picture: each of its pixels is close to the
        // mean of the 2 × 2 block it stands for.
        var (tw, th) = (w / 2, h / 2);
        var (left, top) = (after.Width - CaptureKey.Margin - tw, CaptureKey.Margin);
        long error = 0;
        for (var ty = 0; ty < th; ty++)
        {
            for (var tx = 0; tx < tw; tx++)
            {
                var shown = after.GetPixel(left + tx, top + ty);
                var (r, g, b) = (0, 0, 0);
                foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                {
                    var p = picture[((h - 1 - ((ty * 2) + dy)) * w) + (tx * 2) + dx];
                    (r, g, b) = (r + p.R, g + p.G, b + p.B);
                }

                error += Math.Abs(shown.R - (r / 4)) + Math.Abs(shown.G - (g / 4)) + Math.Abs(shown.B - (b / 4));
            }
        }

        Assert.True(error / (double)(tw * th * 3) < 6, $"the thumbnail differs from the captured area by {error / (double)(tw * th * 3):0.0} a channel");

        // The voice lines are there, light text on their line backgrounds, in the thumbnail too.
        Assert.True(FramePixels.Count(after, left, top, left + tw, top + th, c => c.R > 200 && c.G > 180) > 200, "the thumbnail shows no text");
    }

    private static IEnumerable<string> Texts() => GameInWindow.Texts("chat_");

    private static void StepUntil(WindowHost host, Func<bool> condition) => GameInWindow.StepUntil(host, condition);
}
