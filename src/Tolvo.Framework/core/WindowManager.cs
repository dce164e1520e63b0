using System.Text.Json;
using Tolvo.Engine;

/// <summary>
/// The component at the top of the interface root "[uiroot]": its layers, cameras and audio objects for the
/// scripts, the closing of the start screen, the restart and a position conversion between its two cameras.
/// </summary>
public class WindowManager : Behaviour
{
    /// <summary>Name of the interface-root template and of its instance.</summary>
    public const string uiRootAsset = "[uiroot]";

    /// <summary>The packaged settings file that holds <see cref="secret"/> under "windowSecret".</summary>
    public const string SettingsFile = "securecfg.json";

    private static readonly object SecretGate = new();
    private static (string Path, string Value)? _secret;
    private static WindowManager? _mIns;

    /// <summary>The start-up component whose screen is still shown; none once closed.</summary>
    public Main? rootUpdatePanel;

    /// <summary>A key text of the build for the scripts; the framework does not use it.</summary>
    [NonSerialized]
    public string secret;

    public SceneObject? rootobj;
    public SceneObject? musicAudio;
    public SceneObject? soundAudio;
    public SceneObject? lowCamera;
    public SceneObject? highCamera;
    public SceneObject? lowUI;
    public SceneObject? retainPanel;
    public SceneObject? bgPanel;
    public SceneObject? highUI;
    public SceneObject? lowPanel;
    public SceneObject? middlePanel;
    public SceneObject? guidePanel;
    public SceneObject? levelGuide;
    public SceneObject? highPanel;
    public SceneObject? tipPanel;
    public SceneObject? netPanel;
    public SceneObject? world;
    public SceneObject? maskLayer;

    public WindowManager() => secret = ReadSecret();

    /// <summary>The live window manager; none before the interface root exists and after it is destroyed.</summary>
    public static WindowManager? mIns
    {
        get => _mIns is { IsDestroyed: false } ins ? ins : null;
        set => _mIns = value;
    }

    /// <summary>Creates the interface root from the templates packed with the application unless a live window manager exists.</summary>
    public static void InitManager()
    {
        if (mIns is not null)
        {
            return;
        }

        var template = BuiltinResources.LoadTemplate(uiRootAsset);
        if (template is null)
        {
            QEVLogger.LogError("WindowManager: the interface root template " + uiRootAsset + " is missing");
            return;
        }

        var root = EngineObject.Instantiate(template);
        ZNode.SetResetValue(root);
        ZNode.SetName(root, uiRootAsset);
    }

    /// <summary>Remembers the start-up component whose screen is shown.</summary>
    public void SetRootUpdate(Main? root) => rootUpdatePanel = root;

    /// <summary>Closes the start screen: its background fades out, then <paramref name="call"/> runs. Only the first call does anything.</summary>
    public void CompleteUpdate(Action? call)
    {
        if (rootUpdatePanel is not { IsDestroyed: false } panel)
        {
            return;
        }

        rootUpdatePanel = null;
        panel.CloseMain(call);
    }

    /// <summary>Counts one more start, notes whether the account changes and loads the first scene.</summary>
    public void ReStartGame(bool bchange)
    {
        AppManager.loginCount++;
        AppManager.bChangeAccount = bchange;
        Player.Current.Scenes.LoadScene(0);
    }

    /// <summary>A position under the low interface camera moved under the high one; others come back unchanged.</summary>
    public void LowUIToHighUIPos(float posx, float posy, ref float tox, ref float toy)
    {
        var low = lowCamera is { IsDestroyed: false } l ? l.Transform.Position : default;
        var high = highCamera is { IsDestroyed: false } h ? h.Transform.Position : default;
        if (MathF.Abs(posx - high.X) >= MathF.Abs(low.X - high.X) * 0.5f)
        {
            tox = high.X + posx - low.X;
            toy = high.Y + posy - low.Y;
        }
        else
        {
            tox = posx;
            toy = posy;
        }
    }

    protected override void Awake()
    {
        _mIns = this;
        Transform.SetAsFirstSibling();
        Player.Current.Platform.Haptics.SetUp();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_mIns, this))
        {
            _mIns = null;
        }

        Player.CurrentOrNull?.Platform.Haptics.Release();
    }

    /// <summary>"windowSecret" of the packaged settings; empty (and logged) when absent.</summary>
    private static string ReadSecret()
    {
        if (Player.CurrentOrNull is null)
        {
            return "";
        }

        var path = Application.PackagedDataPath + "/" + SettingsFile;
        lock (SecretGate)
        {
            if (_secret is { } hit && hit.Path == path)
            {
                return hit.Value;
            }

            var value = "";
            try
            {
                if (File.Exists(path) && JsonValue.Parse(File.ReadAllText(path)) is { IsObject: true } root
                    && root["windowSecret"] is { IsString: true } s)
                {
                    value = (string)s;
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error("packaged settings unreadable: " + e.Message);
            }

            if (value.Length == 0)
            {
                Log.Error("packaged settings have no \"windowSecret\"");
            }

            _secret = (path, value);
            return value;
        }
    }
}
