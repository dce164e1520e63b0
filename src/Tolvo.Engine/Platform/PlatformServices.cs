namespace Tolvo.Engine;

/// <summary>
/// The device services of one player: folders, stored preferences, screen, language, reachability and quality.
/// Hosts create one per player; tests override what the machine would otherwise decide.
/// </summary>
public sealed partial class PlatformServices
{
    private readonly Lazy<PreferenceStore> _preferences;
    private SystemLanguage? _detectedLanguage;
    private NetworkReachability _probed;
    private long _probedAt = long.MinValue;

    public PlatformServices(ApplicationPaths paths)
    {
        Paths = paths;
        _preferences = new Lazy<PreferenceStore>(() => PreferenceStore.InFolder(Paths.PersistentDataPath));
    }

    /// <summary>How long a probe of the network interfaces is reused.</summary>
    public static TimeSpan ReachabilityCacheTime { get; } = TimeSpan.FromSeconds(2);

    public ApplicationPaths Paths { get; }

    public PreferenceStore Preferences => _preferences.Value;

    public ScreenState Screen { get; } = new();

    public QualityState Quality { get; } = new();

    /// <summary>When set, the device language; otherwise it is read once from the environment locale.</summary>
    public SystemLanguage? LanguageOverride { get; set; }

    /// <summary>When set, the reachability; otherwise it is probed from the network interfaces.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    public SystemLanguage Language => LanguageOverride ?? (_detectedLanguage ??= LocaleLanguage.FromEnvironment());

    public NetworkReachability Reachability
    {
        get
        {
            if (ReachabilityOverride is { } fixedValue)
            {
                return fixedValue;
            }

            var now = Environment.TickCount64;
            if (_probedAt == long.MinValue || now - _probedAt > (long)ReachabilityCacheTime.TotalMilliseconds)
            {
                _probed = NetworkProbe.Probe();
                _probedAt = now;
            }

            return _probed;
        }
    }

    /// <summary>Services over the installed application's folders (see <see cref="ApplicationPaths.FromEnvironment"/>).</summary>
    public static PlatformServices FromEnvironment() => new(ApplicationPaths.FromEnvironment());
}
