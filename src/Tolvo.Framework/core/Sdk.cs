using System.Globalization;
using System.Net.NetworkInformation;
using System.Text.Json;
using Tolvo.Engine;

/// <summary>
/// The bridge between the scripts and the platform's native SDK layer: calls go out through the native class's
/// static "callSdk"; replies come back as JSON text through the engine's message from native code to this
/// component's scene object (operation <see cref="sdkCallBack"/>) and reach the scripts' <see cref="sdk_callback"/>.
/// </summary>
public class Sdk : Behaviour
{
    /// <summary>Name of the kept object that carries the bridge when the scene has no main camera.</summary>
    public const string FallbackObjectName = "[sdk]";

    public static object? account;

    private static Sdk? _mIns;

    public static string _talkingDataId = "";

    /// <summary>The scripts' SDK handler: (method number, reply JSON text).</summary>
    public static Action<int, string>? sdk_callback;

    public static string JavaClass = NativeSdkLayer.ClassName;

    /// <summary>The live bridge; none before one woke and after it was destroyed.</summary>
    public static Sdk? mIns
    {
        get => _mIns is { IsDestroyed: false } ins ? ins : null;
        set => _mIns = value;
    }

    /// <summary>Adds the bridge to the main camera's scene object unless a live bridge exists.</summary>
    public static void InitManager()
    {
        if (mIns is not null)
        {
            return;
        }

        if (Camera.Main is { } main)
        {
            main.SceneObject.AddComponent<Sdk>();
            return;
        }

        QEVLogger.LogError("Sdk.InitManager: no main camera; the SDK bridge goes on " + FallbackObjectName);
        new SceneObject(FallbackObjectName) { KeepAcrossSceneLoads = true }.AddComponent<Sdk>();
    }

    /// <summary>Calls "callSdk" on the native class <see cref="JavaClass"/>; the handle is released also on errors.</summary>
    public static string callSDK(int method, string param)
    {
        using var javaClass = NativeClass.Open(JavaClass);
        return javaClass.CallStatic(NativeSdkLayer.CallMethod, method, param ?? "");
    }

    /// <summary>
    /// A reply of the native side. Only the method number and the length are logged: replies carry account tokens
    /// and the player's position. A reply that is not a JSON object with an integer "GameMethod" goes no further.
    /// </summary>
    public void sdkCallBack(string param) => Deliver(param);

    /// <summary>The first hardware address among the network interfaces (the one described "en0", else the first not empty).</summary>
    public static string GetMacAddress()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException e)
        {
            Log.Error("network interfaces unreadable: " + e.Message);
            return "";
        }

        return FirstHardwareAddress(interfaces.Select(n => (n.Description, n.GetPhysicalAddress().ToString())));
    }

    /// <summary>The rule of <see cref="GetMacAddress"/> over (description, address text) pairs in system order.</summary>
    public static string FirstHardwareAddress(IEnumerable<(string Description, string Address)> interfaces)
    {
        foreach (var (description, address) in interfaces)
        {
            Log.Info(description);
            if (description == "en0" || !string.IsNullOrEmpty(address))
            {
                return address ?? "";
            }
        }

        return "";
    }

    public static void OnCrasheyeStart(string ioskey, string androidkey, string tchannelid)
    {
    }

    public static void LuaException(string err)
    {
    }

    /// <summary>Hands a reply to the scripts; static so that it works without a bridge component.</summary>
    internal static void Deliver(string? param)
    {
        param ??= "";
        if (!TryReadMethod(param, out var method))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "sdkCallBack param: not a reply with an integer GameMethod, length {0}", param.Length));
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "sdkCallBack param: GameMethod {0}, length {1}", method, param.Length));
        sdk_callback?.Invoke(method, param);
    }

    protected override void Awake()
    {
        _mIns = this;
        Player.Current.Platform.NativeSdk.ReplyObject = SceneObject.Name;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_mIns, this))
        {
            _mIns = null;
        }
    }

    private static bool TryReadMethod(string param, out int method)
    {
        method = 0;
        try
        {
            return JsonValue.Parse(param) is { IsObject: true } reply && reply["GameMethod"] is { IsInt: true } m && (method = (int)m) == method;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
