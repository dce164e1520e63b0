namespace Tolvo.Engine;

/// <summary>The desktop stand-ins of the device's native layer, location service and haptics.</summary>
public sealed partial class PlatformServices
{
    private NativeSdkLayer? _nativeSdk;
    private LocationService? _location;
    private Haptics? _haptics;

    /// <summary>The native SDK layer ("com.vq.sdk.game.CallbackCenterTolvo").</summary>
    public NativeSdkLayer NativeSdk => _nativeSdk ??= new NativeSdkLayer();

    /// <summary>The location service; its desktop fix comes from "location.json" of the packaged data.</summary>
    public LocationService Location => _location ??= LocationService.FromSettings(Path.Combine(Paths.PackagedDataPath, LocationService.SettingsFile));

    /// <summary>The haptics package.</summary>
    public Haptics Haptics => _haptics ??= new Haptics();
}
