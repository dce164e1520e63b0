using System.Globalization;
using Tolvo.Engine;
using Tolvo.Engine.Lua;

/// <summary>The Lua host on "Kernel": owns the one Lua state and drives it every frame.</summary>
public partial class LuaManager : Singleton<LuaManager>
{
    /// <summary>Seconds of game time between two housekeeping steps of the binding layer.</summary>
    public const float GCInterval = 0.1f;

    private static LuaState? tluaEnv;

    /// <summary>The scripts' per-frame event: (scaled frame time in whole milliseconds, touch state code).</summary>
    public static Action<int, int>? UpdateEvent;

    /// <summary>The scripts' fixed-step event.</summary>
    public static Action? FixedEvent;

    /// <summary>The scripts' back-key event.</summary>
    public static Action? escapeEvent;

    /// <summary>Game time, in seconds, of the last housekeeping step.</summary>
    public static float lastGCTime;

    public float deltaTime;
    public Rect rect;
    public float msec;
    public float fps;
    public string? text;
    public GuiStyle style = new();

    private int _lastState;
    private int _curState;
    private bool _registered;
    private long _shownTenths;
    private long _shownFps;

    /// <summary>The Lua state, or none.</summary>
    public static LuaState? m_luaEnv => tluaEnv is { IsClosed: false } env ? env : null;

    /// <summary>The state exists and the entry module has run.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Creates the Lua state once, with the bundle script loader, and runs the entry module.</summary>
    public void Launch()
    {
        if (IsReady)
        {
            return;
        }

        if (tluaEnv is not null)
        {
            ShutDownLuaEnv();
        }

        var env = new LuaState();
        tluaEnv = env;
        env.Loader = GetLuaScriptLoader;
        ScriptBindings.RegisterAll(env);
        env.Run("require 'start.startup'", "LuaManager");
        IsReady = true;
    }

    /// <summary>Stops this component's routines and releases the state and the scripts' events.</summary>
    public void ShutDownLuaEnv()
    {
        StopAllRoutines();
        UpdateEvent = null;
        FixedEvent = null;
        escapeEvent = null;
        if (tluaEnv is { } env)
        {
            if (!env.IsClosed)
            {
                env.Housekeeping();
                env.FullCollect();
                env.Shutdown();
            }

            tluaEnv = null;
        }

        IsReady = false;
    }

    /// <summary>Calls the script function at the dotted path "moduleName.methodName"; none without it.</summary>
    public static object?[]? CallMethod(string moduleName, string methodName, params object?[]? args)
    {
        if (m_luaEnv is not { } env)
        {
            return null;
        }

        using var function = env.GetFunction(string.Format(CultureInfo.InvariantCulture, "{0}.{1}", moduleName, methodName));
        return function is null ? null : env.Call(function, args ?? []);
    }

    /// <summary>Compiles the chunk without running it; none without a state.</summary>
    public static LuaFunction? LoadString(string chunk, string chunkName) => m_luaEnv?.Compile(chunk, chunkName);

    /// <summary>Runs the chunk and returns its results; none without a state.</summary>
    public static object?[]? CallString(string chunk, string chunkName) => m_luaEnv?.Run(chunk, chunkName);

    /// <summary>
    /// The module loader: module a.b.c is the text asset "Assets/allvblua/a/b/c.bytes" of the bundle
    /// "allvblua_a"; a module without a folder is not served. The slashed name becomes the chunk name.
    /// </summary>
    public byte[]? GetLuaScriptLoader(ref string filepath)
    {
        filepath = filepath.Replace('.', '/');
        var assetName = string.Format(CultureInfo.InvariantCulture, "Assets/{0}/{1}.bytes", Common.luaFolder, filepath);
        var slash = filepath.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return null;
        }

        var bundle = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", Common.luaFolder, filepath[..slash]);
        return AssetBundleManager.LoadAsset(bundle, assetName) is TextAsset text ? text.Bytes : null;
    }

    /// <summary>This frame's touch state code.</summary>
    public int GetCurTouchState() => _curState;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate)
        {
            return;
        }

        _registered = true;
        rect = new Rect(0, 0, Screen.Width, Screen.Height * 2 / 100);
    }

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (m_luaEnv is { } env && Time.GameTime - lastGCTime > GCInterval)
        {
            env.Housekeeping();
            lastGCTime = (float)Time.GameTime;
        }

        UpdateTouchState();
        UpdateEvent?.Invoke((int)(Time.DeltaTime * 1000f), _curState);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            escapeEvent?.Invoke();
        }
    }

    protected override void FixedUpdate() => FixedEvent?.Invoke();

    protected override void OnGui()
    {
        style.Alignment = TextAnchor.UpperLeft;
        style.FontSize = Screen.Height * 2 / 100;
        style.TextColor = Color.White;
        msec = deltaTime * 1000f;
        fps = 1f / deltaTime;

        // The text is made again only when one of its shown figures changes.
        var tenths = float.IsFinite(msec) ? (long)MathF.Round(msec * 10f) : long.MinValue;
        var wholeFps = float.IsFinite(fps) ? (long)MathF.Round(fps) : long.MinValue;
        if (text is null || tenths != _shownTenths || wholeFps != _shownFps)
        {
            _shownTenths = tenths;
            _shownFps = wholeFps;
            text = string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", msec, fps);
        }

        Gui.Label(rect, text, style);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();

        // A refused duplicate leaves the registered host's state alone.
        if (_registered)
        {
            ShutDownLuaEnv();
        }
    }

    private void UpdateTouchState()
    {
        _curState = 0;
        var count = Input.TouchCount;
        if (_lastState != 0)
        {
            var phase = count > 0 ? Input.GetTouch(0).Phase : TouchPhase.Ended;
            if (count > 0 && phase is TouchPhase.Moved or TouchPhase.Stationary)
            {
                _curState = _lastState + 1;
            }
            else
            {
                _curState = _lastState + 2;
                _lastState = 0;
            }
        }
        else if (count > 0 && Input.GetTouch(0).Phase == TouchPhase.Began)
        {
            _lastState = _curState = CTool.RaycastHitsAnything(CTool.touchPosition) ? 11 : 1;
        }
    }
}
