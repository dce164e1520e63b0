using System.Diagnostics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;

namespace Tolvo.Rendering.Tests;

/// <summary>
/// The game in the test window: folders of its own with the packaged content, the game's fonts and a session with
/// the embedded server on loopback; everything is shut down and put back after the test's work.
/// </summary>
internal static class WindowGame
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static T Run<T>(WindowHost host, GameSettings settings, Func<T> play)
    {
        var root = Path.Combine(Path.GetTempPath(), "tolvo-game-" + Guid.NewGuid().ToString("N"));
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
            using var session = GameSession.Start(host.Player, settings, release);
            var result = play();
            LuaManager.mIns?.ShutDownLuaEnv();
            SocketManager.DestroySocket();
            AssetBundleManager.UnLoadAllAssetBundles();
            return result;
        }
        finally
        {
            host.Player.Platform = original;
            Text.DefaultFont = font;
            LocalizationManager.privateLanguage = -1;
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Runs frames until the condition holds; fails after 30 s or when the window closes.</summary>
    public static void StepUntil(WindowHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Limit, "the game did not get there in time");
            Assert.True(host.Step(), "the window closed");
        }
    }
}
