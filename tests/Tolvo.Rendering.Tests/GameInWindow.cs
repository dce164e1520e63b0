using System.Diagnostics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;

namespace Tolvo.Rendering.Tests;

/// <summary>
/// The game in the test window on folders of its own, with the embedded server on loopback: its packaged data and a
/// content release are made for the run, and the window's platform, default font and the game's statics are put back
/// afterwards. The lobby's first-run guide counts as seen unless <c>firstRun</c> is set.
/// </summary>
internal static class GameInWindow
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>Starts the game with the bot posting every <paramref name="botSeconds"/>, runs <paramref name="work"/> and shuts the game down.</summary>
    public static T Run<T>(WindowFixture window, float botSeconds, Func<WindowHost, T> work) =>
        Run(window, new GameSettings { BotSeconds = botSeconds }, (host, _) => work(host));

    public static T Run<T>(WindowFixture window, GameSettings settings, Func<WindowHost, GameSession, T> work, bool firstRun = false)
    {
        var root = Path.Combine(Path.GetTempPath(), "tolvo-screens-" + Guid.NewGuid().ToString("N"));
        try
        {
            return window.Run(host =>
            {
                var original = host.Player.Platform;
                var font = Text.DefaultFont;
                var paths = ApplicationPaths.UnderRoot(root);
                host.Player.Platform = new PlatformServices(paths);
                try
                {
                    var release = Path.Combine(root, "release");
                    GameFiles.Install(paths, release);
                    if (!firstRun)
                    {
                        DataTool.SetBool(GameStart.GuideSeenKey, true);
                    }
                    GameFonts.Install();
                    AppManager.loginCount = 1;
                    using var session = GameSession.Start(host.Player, settings, release);
                    try
                    {
                        return work(host, session);
                    }
                    finally
                    {
                        LuaManager.mIns?.ShutDownLuaEnv();
                        SocketManager.DestroySocket();
                        AssetBundleManager.UnLoadAllAssetBundles();
                    }
                }
                finally
                {
                    host.Player.Platform = original;
                    Text.DefaultFont = font;
                    LocalizationManager.privateLanguage = -1;
                }
            });
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Steps frames until the condition holds; the game gets 30 seconds.</summary>
    public static void StepUntil(WindowHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Limit, "the game did not get there in time");
            Assert.True(host.Step(), "the window closed");
        }
    }

    /// <summary>Captures frames until the condition holds after one of them, and returns that frame's picture; the game gets 30 seconds.</summary>
    public static FrameImage CaptureUntil(WindowHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var picture = host.CaptureFrame();
            if (condition())
            {
                return picture;
            }

            Assert.True(clock.Elapsed < Limit, "the game did not get there in time");
        }
    }

    /// <summary>The texts of the objects named with the prefix as read on screen (the italic-digit setter shows spaces as no-break spaces).</summary>
    public static IEnumerable<string> Texts(string prefix) =>
        SceneObject.FindObjectsOfType<Text>(true).Where(t => t.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(t => t.text.Replace('\u00A0', ' '));

    public static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6,
            $"expected about {expected}, got {actual}");
    }
}
