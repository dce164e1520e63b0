using Tolvo.Engine;

/// <summary>
/// The application manager on "Kernel": keeps the screen awake, hands pause and quit to the scripts and holds the
/// login and start statics shared by the scripts and the restart.
/// </summary>
public partial class AppManager : Singleton<AppManager>
{
    public static int loginCount = 1;
    public static int logintype = 1;
    public static bool bautologin;
    public static bool blockoperate;
    public static bool bChangeAccount;
    public static bool clearResource;
    public static bool bCheckAssetBundle = true;

    /// <summary>The scripts' pause hook: true on pause, false on resume.</summary>
    public Action<bool>? OnAppPause;

    /// <summary>The scripts' quit hook.</summary>
    public Action? OnAppQuit;

    /// <summary>Back to the initial state on every start and restart: the scripts' hooks are cleared.</summary>
    public void Launch()
    {
        OnAppPause = null;
        OnAppQuit = null;
    }

    public void DoMobileVibration(int millisecond)
    {
    }

    /// <summary>Lets the in-game log viewer be shown or not; nothing when there is no viewer.</summary>
    public void SetLogGUICanShow(bool bl) => LogViewer.Current?.SetMayBeShown(bl);

    protected override void Start() => Screen.SleepTimeout = SleepTimeout.NeverSleep;

    protected override void OnApplicationFocus(bool focused) =>
        Screen.SleepTimeout = focused ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;

    protected override void OnApplicationPause(bool paused) => OnAppPause?.Invoke(paused);

    protected override void OnApplicationQuit() => OnAppQuit?.Invoke();
}
