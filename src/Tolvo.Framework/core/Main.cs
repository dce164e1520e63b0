using System.Collections;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.Tweening;
using Tolvo.Engine.UI;

/// <summary>
/// The start-up component of the first scene: puts the managers on "Kernel", fades the start-screen background in,
/// reads the channel tag, plays the logo video for one channel and runs the start sequence that ends in the
/// scripts' start function. The start screen stays until the scripts close it through the window manager.
/// </summary>
public class Main : Behaviour
{
    public const string BackgroundFile = "bg_logo.png";
    public const string ChannelFile = "channelcfg.txt";
    public const string LogoChannel = "brumvale";

    /// <summary>Seconds of game time in which a started logo video must be seen playing before the start goes on without it.</summary>
    public const float LogoStartTimeout = 5f;

    public SceneObject? defaultBG;
    public SceneObject? startCamera;
    public VideoPlayer? videoPlayer;

    /// <summary>Logo-video watch: 1 not yet seen playing, 2 seen playing, 3 finished.</summary>
    [NonSerialized]
    public int viodeisplay = 1;

    /// <summary>Name of the start function in the Lua table "startup".</summary>
    public string lauchstr = "";

    private double _logoStartedAt = -1;

    /// <summary>Reads the channel tag; the start sequence starts at once when that cannot be started.</summary>
    public void DoStart()
    {
        if (StartRoutine(LoadChannelcfg(PathTool.Combine(PathTool.WWWPackPath, ChannelFile))) is null)
        {
            StartRoutine(StartGame());
        }
    }

    /// <summary>Reads the channel tag (an unreadable file counts as empty) and goes on to the logo video or the start sequence.</summary>
    public IEnumerator LoadChannelcfg(string channelpath)
    {
        var text = "";
        yield return WWWTool.GetText(channelpath, t => text = t ?? "");
        StartRoutine(text.Contains(LogoChannel, StringComparison.Ordinal) ? PlayLogo() : StartGame());
    }

    /// <summary>Waits three seconds, shows the video object and starts the logo clip.</summary>
    public IEnumerator PlayLogo()
    {
        yield return new WaitForSeconds(3f);
        if (videoPlayer is not { IsDestroyed: false } player)
        {
            QEVLogger.LogWarning("no logo video player; the start goes on");
            Begin();
            yield break;
        }

        player.SceneObject.SetActive(true);
        yield return WaitForEndOfFrame.Instance;
        player.Play();
        _logoStartedAt = Player.Current.Time.GameTime;
    }

    /// <summary>The start sequence: interface root, SDK bridge, manager resets, version records, Lua bundles, Lua state, start function.</summary>
    public IEnumerator StartGame()
    {
        yield return WaitForEndOfFrame.Instance;
        WindowManager.InitManager();
        WindowManager.mIns?.SetRootUpdate(this);
        Sdk.InitManager();

        AppManager.mIns?.Launch();
        AssetBundleManager.mIns?.Launch();
        HotUpdateManager.mIns?.Launch();
        ShaderManager.mIns?.Launch();
        SocketManager.Launch();
        QEVLogger.LogFormat("加载AssetBundle模式, 第{0}次启动游戏", AppManager.loginCount);

        if (HotUpdateManager.mIns is { } hot)
        {
            yield return hot.LoadStreamingAssetVersion();
        }

        yield return AssetManager.AssetBundleLoadOperation.mIns.LoadIntelligentAssetBundle(null, LuaBundleNames());

        var restart = LuaManager.mIns is { IsReady: true };
        if (!RunScripts("the entry module start.startup", () =>
            {
                LuaManager.mIns?.Launch();
                return null;
            }))
        {
            yield break;
        }

        if (restart)
        {
            // Objects of the previous scene that the scripts still held go now, not whenever Lua's collector gets there.
            LuaManager.m_luaEnv?.FullCollect();
        }

        yield return null;
        RunScripts("the start function startup." + lauchstr,
            () => LuaManager.CallMethod("startup", lauchstr) is null ? "there is no function startup." + lauchstr : null);
    }

    /// <summary>
    /// Runs a step of the scripts that gives the reason of a failure or null. A failure or a script error is logged
    /// with its reason and shown on the start screen; the game goes on without the scripts.
    /// </summary>
    private bool RunScripts(string what, Func<string?> step)
    {
        string reason;
        string logged;
        try
        {
            reason = logged = step() ?? "";
        }
        catch (LuaScriptException e)
        {
            reason = e.LuaMessage;
            logged = e.Message;
        }

        if (reason.Length == 0)
        {
            return true;
        }

        Log.Error($"{what} failed: {logged}");
        ShowStartError(reason);
        return false;
    }

    /// <summary>The message on the start screen when the scripts could not start.</summary>
    public const string StartErrorText = "游戏脚本无法启动，请重新启动游戏";

    private const int MaxShownReason = 160;

    /// <summary>Shows <see cref="StartErrorText"/> and the reason over the start screen.</summary>
    private void ShowStartError(string reason)
    {
        var canvas = defaultBG is { IsDestroyed: false } bg && bg.Transform.Parent is { } parent ? parent.SceneObject : null;
        if (canvas is null)
        {
            canvas = new SceneObject("StartErrorCanvas");
            canvas.AddComponent<Canvas>()!.SortingOrder = short.MaxValue;
        }

        var panel = StretchedUnder(canvas, StartErrorObject, 0.3f, 0.7f);
        var box = panel.AddComponent<Image>()!;
        box.Color = new Color(0f, 0f, 0f, 0.75f);
        box.RaycastTarget = false;

        // The reason on one line, cut to what the screen holds.
        var line = string.Join(' ', reason.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        if (line.Length > MaxShownReason)
        {
            line = line[..MaxShownReason] + "…";
        }

        AddLabel(StretchedUnder(panel, "message", 0.45f, 1f), StartErrorText, 30);
        AddLabel(StretchedUnder(panel, "reason", 0f, 0.45f), line, 18);
    }

    /// <summary>Name of the object that shows the start error.</summary>
    public const string StartErrorObject = "start_error";

    private static SceneObject StretchedUnder(SceneObject parent, string name, float bottom, float top)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>()!;
        rect.SetParent(parent.Transform, false);
        rect.AnchorMin = new System.Numerics.Vector2(0f, bottom);
        rect.AnchorMax = new System.Numerics.Vector2(1f, top);
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        obj.Layer = parent.Layer;
        return obj;
    }

    private static void AddLabel(SceneObject obj, string content, int size)
    {
        var label = obj.AddComponent<Text>()!;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.SupportRichText = false;
        label.RaycastTarget = false;
        label.text = content;
    }

    /// <summary>Runs the start sequence again on this component.</summary>
    public void ResetScene() => StartRoutine(StartGame());

    /// <summary>Fades the background out over one second, then calls <paramref name="call"/> and destroys this scene object.</summary>
    public void CloseMain(Action? call)
    {
        void Close()
        {
            try
            {
                call?.Invoke();
            }
            catch (Exception e)
            {
                // The start screen goes away even when the scripts' callback fails.
                Log.Exception(e, "CompleteUpdate callback");
            }

            Destroy(SceneObject);
        }

        if (Background() is { } image)
        {
            image.TweenFade(0f, 1f).OnComplete(Close);
        }
        else
        {
            InvokeAfter(1f, Close);
        }
    }

    /// <summary>The names of the Lua bundle list, in list order.</summary>
    public static string[] LuaBundleNames()
    {
        var names = new List<string>();
        if (AppDefine.LuaBundleJson is { IsArray: true } list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is { IsArray: true, Count: > 0 } entry && entry[0] is { } name)
                {
                    names.Add(name.ToString());
                }
            }
        }

        return names.ToArray();
    }

    protected override void Start()
    {
        ManagerCenter.AddManager<AppManager>();
        ManagerCenter.AddManager<AssetBundleManager>();
        ManagerCenter.AddManager<ResManager>();
        ManagerCenter.AddManager<HotUpdateManager>();
        ManagerCenter.AddManager<HttpManager>();
        ManagerCenter.AddManager<LocalizationManager>();
        ManagerCenter.AddManager<LuaManager>();
        ManagerCenter.AddManager<ShaderManager>();
        ManagerCenter.AddManager<SocketManager>();
        ManagerCenter.AddManager<EncryCheckManager>();

        ResManager.LoadServerSprite(defaultBG, PathTool.Combine(PathTool.WWWPackPath, BackgroundFile), _ => FadeIn());
    }

    protected override void Update()
    {
        if (viodeisplay == 3 || _logoStartedAt < 0 || videoPlayer is not { IsDestroyed: false } player)
        {
            return;
        }

        if (viodeisplay == 1 && player.IsPlaying)
        {
            viodeisplay = 2;
        }
        else if (viodeisplay == 2 && !player.IsPlaying)
        {
            Begin();
        }
        else if (viodeisplay == 1 && Player.Current.Time.GameTime - _logoStartedAt >= LogoStartTimeout)
        {
            Log.Warning("the logo video was not seen playing within 5 s; the start goes on");
            Begin();
        }
    }

    protected override void OnDestroy()
    {
        if (startCamera is { IsDestroyed: false } cam)
        {
            Destroy(cam);
        }
    }

    private void Begin()
    {
        viodeisplay = 3;
        StartRoutine(StartGame());
    }

    private void FadeIn()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Background() is { } image)
        {
            image.TweenFade(1f, 1f).OnComplete(DoStart);
        }
        else
        {
            InvokeAfter(1f, DoStart);
        }
    }

    private RawImage? Background() => defaultBG is { IsDestroyed: false } bg ? bg.GetComponent<RawImage>() : null;

    private void InvokeAfter(float seconds, Action action) => StartRoutine(After(seconds, action));

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
