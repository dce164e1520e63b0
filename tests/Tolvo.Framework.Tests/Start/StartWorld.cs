/*
 * Builds the packaged files and the first scene in a fixed order, because later steps read what
 * earlier ones wrote: files and Lua bundles first, then the interface root and scene registration,
 * and the scene load last. The engine fixture comes from a property initializer, so it exists
 * before the constructor body asks it for paths. Tests then drive frames through StepUntil and
 * look at the Lua state or the Main component. Much of the framework's state is static, so
 * ResetStatics runs when a world is made and again when it is disposed.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.Pack;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Start;

/// <summary>
/// A headless world set up like the game's first scene: packaged background, channel tag and settings, the Lua
/// bundles of <paramref name="startupLua"/> packed into the packaged bundle folder with their version record, the
/// interface root "[uiroot]" in the built-in templates and scene 0 with the start-up component. Starts the scene.
/// Without <paramref name="startupLua"/> the start bundle has no entry module.
/// </summary>
internal sealed class StartWorld : IDisposable
{
    public const string StartFunction = "Start";

    private readonly TempFolder _content = new();

    public StartWorld(string? startupLua, string channel = "", bool background = true, string? logoClip = null, bool start = true)
    {
        // Values left in static fields by an earlier test in the same process would otherwise
        // reach this start.
        ResetStatics();
        var packaged = Engine.Paths.PackagedDataPath;
        var secrets = JsonValue.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "securecfg.json")))!;
        // Only the copy written to the packaged folder gets this value; the fixture file stays
        // unchanged.
        secrets["windowSecret"] = new JsonValue("abcdefghijkl");
        File.WriteAllText(Path.Combine(packaged, "securecfg.json"), secrets.ToJson());
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PackagedData", "obfusetable.json"), Path.Combine(packaged, "obfusetable.json"));
        if (background)
        {
            // Four equal pixels fill the 2 by 2 picture; the pixel count must stay width times
            // height.
            File.WriteAllBytes(Path.Combine(packaged, Main.BackgroundFile), ImageCodec.EncodePng(2, 2, Enumerable.Repeat(new Color32(200, 40, 40, 255), 4).ToArray()));
        }

        File.WriteAllText(Path.Combine(packaged, Main.ChannelFile), channel);
        if (logoClip is not null)
        {
            // Must be set before the scene loads, because BuildStartScene reads it then and falls
            // back to "logo" on null.
            LogoFolder = logoClip;
        }

        if (startupLua is not null)
        {
            _content.Write("allvblua/start/startup.lua", startupLua);
        }

        // Written in every case, so the start folder has something to pack even when no startup
        // script is given.
        _content.Write("allvblua/start/util.lua", "return 7\n");
        Packed = Packer.Pack(_content.Path, null, PathTool.GetLoadABPackPath());
        // The query is lazy: entries are made from the bundle files while Write enumerates it, so
        // packing has to come first. Bundles that are not Lua are left out of the record.
        var lua = Packed.Bundles.Where(b => b.IsLua).Select(b => PackagedVersionRecord.Entry.OfFile(b.Key, Path.Combine(PathTool.GetLoadABPackPath(), b.FileName)));
        PackagedVersionRecord.Write(PathTool.GetLoadABPackPath(), 1, [], lua, false, true, "cn");

        Engine.Host.SaveBuiltin(WindowManager.uiRootAsset, BuildUiRoot());
        // Registration only stores the builder; the objects are made when the scene is loaded.
        Engine.Player.Scenes.Register("start", _ => BuildStartScene());
        // With start false a test can still change files or settings and load the scene itself.
        if (start)
        {
            Engine.Player.Scenes.LoadFirst(0);
        }
    }

    public EngineFixture Engine { get; } = new();

    public PackResult Packed { get; }

    public string? LogoFolder { get; }

    public static SceneObject? Kernel => ManagerCenter.m_KernelObj;

    public Main? Main => SceneObject.FindObjectOfType<Main>(true);

    /// <summary>Steps frames (with a pause for worker threads) until the condition holds; false after ten seconds.</summary>
    public bool StepUntil(Func<bool> condition, float frameTime = HeadlessHost.DefaultFrameTime)
    {
        // The limit is wall-clock time and has nothing to do with frameTime. The condition is
        // tested before the first frame, so one that already holds steps nothing, and the deadline
        // is looked at only between frames.
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            Engine.Step(frameTime);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>A global of the Lua state, or null.</summary>
    public static object? Lua(string expression) =>
        LuaManager.m_luaEnv is { } env ? env.Run("return " + expression, "probe")[0] : null;

    /// <summary>
    /// Gives -1 both for nil and when there is no Lua state, so a real -1 cannot be told apart.
    /// Convert.ToInt64 rounds a fraction: 2.6 becomes 3.
    /// </summary>
    public static long LuaNumber(string expression) => Lua(expression) is { } v ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : -1;

    public void Dispose()
    {
        // The Lua state, sockets and bundles go while the engine still exists, and the content
        // folder after it. The manager is null here if the scene was never started.
        LuaManager.mIns?.ShutDownLuaEnv();
        SocketManager.DestroySocket();
        AssetBundleManager.UnLoadAllAssetBundles();
        Engine.Dispose();
        _content.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        AppManager.loginCount = 1;
        AppManager.bChangeAccount = false;
        AppDefine.LuaBundleJson = AppDefine.resBundleJson = null;
        Sdk.sdk_callback = null;
        SocketManager.connectCallback = null;
        SocketManager.receiveCallback = null;
        LocalizationManager.privateLanguage = -1;
    }

    private static SceneObject BuildUiRoot()
    {
        var root = new SceneObject(WindowManager.uiRootAsset);
        var manager = root.AddComponent<WindowManager>()!;
        manager.rootobj = root;
        manager.lowCamera = Child(root, "UICamera");
        // Of the cameras built here only the low one carries the main camera tag, so a lookup by
        // that tag finds it.
        manager.lowCamera.Tag = Camera.MainCameraTag;
        manager.lowCamera.AddComponent<Camera>();
        manager.highCamera = Child(root, "HighCamera");
        manager.highCamera.AddComponent<Camera>();
        manager.highCamera.Transform.LocalPosition = new Vector3(1000, 50, 0);
        manager.musicAudio = Child(root, "Music");
        manager.soundAudio = Child(root, "Sound");
        return root;
    }

    private void BuildStartScene()
    {
        var canvas = new SceneObject("StartCanvas");
        canvas.AddComponent<Canvas>();
        var bg = Child(canvas, "bg");
        bg.AddComponent<RectTransform>();
        var raw = bg.AddComponent<RawImage>()!;
        // White with alpha 0, so the background starts out invisible.
        raw.Color = new Color(1, 1, 1, 0);
        var cam = new SceneObject("StartCamera");
        cam.AddComponent<Camera>();
        var logo = Child(canvas, "logo");
        logo.AddComponent<RectTransform>();
        logo.AddComponent<RawImage>();
        var video = logo.AddComponent<VideoPlayer>()!;
        video.ClipFolder = LogoFolder ?? "logo";
        video.Target = logo.GetComponent<RawImage>();
        // Switched off only after its components are in place and the player has its target.
        logo.SetActive(false);
        var main = new SceneObject("Main").AddComponent<Main>()!;
        main.defaultBG = bg;
        main.startCamera = cam;
        main.videoPlayer = video;
        // Names the Lua function by the same constant that tests use when they write a startup
        // script.
        main.lauchstr = StartFunction;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
