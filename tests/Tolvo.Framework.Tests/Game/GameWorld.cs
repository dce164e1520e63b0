using QEV.DownLoad;
using Tolvo.Engine;
using Tolvo.Game;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Game;

/// <summary>
/// The game's own content and scripts on the headless host: the packaged data and a content release made for the
/// test, and a session against the real embedded server, started on demand. Dispose puts back the statics a run
/// leaves behind. The lobby's first-run guide counts as seen unless <c>firstRun</c> is set; <c>addContent</c> adds
/// to the packed content (see <see cref="GameFiles.Install"/>).
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly TimeSpan _pause = DownLoadThread.RetryPause;

    public GameWorld(bool firstRun = false, Action<string, Tolvo.Pack.BundleMap>? addContent = null)
    {
        AppManager.loginCount = 1;
        AppDefine.LuaBundleJson = AppDefine.resBundleJson = null;
        AssetManager.DownloadedBundles.PutInForce(null);
        DownLoadThread.RetryPause = TimeSpan.FromMilliseconds(15);
        Release = Path.Combine(F.Paths.TemporaryPath, "release");
        GameFiles.Install(F.Paths, Release, addContent);
        if (!firstRun)
        {
            DataTool.SetBool(GameStart.GuideSeenKey, true);
        }
    }

    public EngineFixture F { get; } = new();

    /// <summary>The content release the embedded server serves.</summary>
    public string Release { get; }

    public GameSession? Session { get; private set; }

    public GameSession Start(GameSettings? settings = null) =>
        Session = GameSession.Start(F.Player, settings ?? new GameSettings { BotSeconds = 0.3f }, Release);

    /// <summary>Steps frames, letting real time pass, until the condition holds; false after 20 s.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            F.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>The first result of an expression in the game's Lua state.</summary>
    public static object? Lua(string expression) => LuaManager.m_luaEnv is { } env ? env.Run("return " + expression, "probe")[0] : null;

    /// <summary>A text as read on screen: the italic-digit setter shows spaces as no-break spaces.</summary>
    public static string TextOf(string name) => Shown(SceneObject.Find(name)?.GetComponent<Tolvo.Engine.UI.Text>());

    public static string Shown(Tolvo.Engine.UI.Text? text) => text?.text.Replace('\u00A0', ' ') ?? "";

    public void Dispose()
    {
        LuaManager.mIns?.ShutDownLuaEnv();
        SocketManager.DestroySocket();
        AssetBundleManager.UnLoadAllAssetBundles();
        F.Dispose();
        Session?.Dispose();
        LocalizationManager.privateLanguage = -1;
        Sdk.sdk_callback = null;
        SocketManager.connectCallback = null;
        SocketManager.receiveCallback = null;
        AssetManager.DownloadedBundles.PutInForce(null);
        DownLoadThread.RetryPause = _pause;
    }
}
