namespace Tolvo.Engine;

/// <summary>The running application's folders, language, reachability and frame-rate target (of the current player).</summary>
public static class Application
{
    private static PlatformServices Services => Player.Current.Platform;

    /// <summary>The application's own folder.</summary>
    public static string DataPath => Services.Paths.DataPath;

    /// <summary>Read-only data packed with the application, next to the executable.</summary>
    public static string PackagedDataPath => Services.Paths.PackagedDataPath;

    /// <summary>The writable per-user folder that survives restarts.</summary>
    public static string PersistentDataPath => Services.Paths.PersistentDataPath;

    /// <summary>A writable folder for caches.</summary>
    public static string TemporaryPath => Services.Paths.TemporaryPath;

    /// <summary>The device language.</summary>
    public static SystemLanguage SystemLanguage => Services.Language;

    /// <summary>How the device reaches the network now.</summary>
    public static NetworkReachability InternetReachability => Services.Reachability;

    /// <summary>Frames per second the host aims for; -1 for no limit of its own.</summary>
    public static int TargetFrameRate
    {
        get => Services.Quality.TargetFrameRate;
        set => Services.Quality.TargetFrameRate = value;
    }
}
