using System.Diagnostics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;

namespace Tolvo.Rendering.Tests;

/// <summary>The game's start screen and lobby in the real window, with the embedded server on loopback.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameScreensTests(WindowFixture window)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public void The_start_screen_shows_the_background_and_the_lobby_shows_chat_over_its_own_backdrop()
    {
        var root = Path.Combine(Path.GetTempPath(), "tolvo-screens-" + Guid.NewGuid().ToString("N"));
        var (start, lobby) = window.Run(host =>
        {
            var original = host.Player.Platform;
            var font = Text.DefaultFont;
            var paths = ApplicationPaths.UnderRoot(root);
            host.Player.Platform = new PlatformServices(paths);
            try
            {
                var release = Path.Combine(root, "release");
                GameFiles.Install(paths, release);
                GameFonts.Install();
                AppManager.loginCount = 1;
                using var session = GameSession.Start(host.Player, new GameSettings { BotSeconds = 0.3f }, release);

                StepUntil(host, () => Background() is { Color.A: >= 1f });
                var startFrame = host.CaptureFrame();

                StepUntil(host, () => SceneObject.FindObjectOfType<Main>(true) is null
                    && Texts("chat_").Any(t => t.StartsWith("[系统]", StringComparison.Ordinal))
                    && Texts("lobby_http").Any(t => t.StartsWith("HTTP 200", StringComparison.Ordinal)));
                host.Run(2);
                var lobbyFrame = host.CaptureFrame();

                LuaManager.mIns?.ShutDownLuaEnv();
                SocketManager.DestroySocket();
                AssetBundleManager.UnLoadAllAssetBundles();
                return (startFrame, lobbyFrame);
            }
            finally
            {
                host.Player.Platform = original;
                Text.DefaultFont = font;
                LocalizationManager.privateLanguage = -1;
            }
        });

        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        start.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-start.png"));
        lobby.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-lobby.png"));

        // The background fills the screen: light in the middle, deep blue near the lower edge.
        var middle = start.GetPixel(640, 330);
        Assert.True(middle.R > 120 && middle.B > 120, $"middle of the start screen: {middle}");
        var low = start.GetPixel(60, 700);
        Assert.True(low.B > low.R + 40, $"lower edge of the start screen: {low}");

        // The lobby's backdrop, the chat box, and bright text lines in the chat box and the title.
        AssertNear(new Color32(20, 28, 46, 255), lobby.GetPixel(20, 360));
        AssertNear(new Color32(12, 17, 29, 255), lobby.GetPixel(1200, 600));
        Assert.True(Count(lobby, 50, 30, 500, 80, c => c.R > 200 && c.G > 200 && c.B > 200) > 300, "the title draws");
        Assert.True(Count(lobby, 60, 255, 700, 400, c => c.R > 180 && c.G > 180 && c.B > 180) > 300, "chat lines draw");
    }

    private static RawImage? Background() =>
        SceneObject.FindObjectOfType<Main>(true)?.defaultBG?.GetComponent<RawImage>();

    private static IEnumerable<string> Texts(string prefix) =>
        SceneObject.FindObjectsOfType<Text>(true).Where(t => t.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(t => t.text);

    private static void StepUntil(WindowHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Limit, "the game did not get there in time");
            Assert.True(host.Step(), "the window closed");
        }
    }

    private static int Count(FrameImage image, int x0, int y0, int x1, int y1, Func<Color32, bool> what)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (what(image.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6,
            $"expected about {expected}, got {actual}");
    }
}
