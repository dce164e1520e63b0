using System.Globalization;
using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// The device's location service. On the desktop the user's consent and the fix come from a settings file of the
/// packaged data, "location.json": <c>{"enabled": true, "latitude": 31.23, "longitude": 121.47,
/// "initialisingSeconds": 1, "fails": false}</c>. Without the file the service counts as disabled by the user.
/// After <see cref="Start"/> the service is initialising for the set time (game time of the current player), then
/// running with the fix, or failed.
/// </summary>
public sealed class LocationService
{
    public const string SettingsFile = "location.json";

    private double _startedAt;

    /// <summary>Whether the user allows the location service.</summary>
    public bool IsEnabledByUser { get; set; }

    /// <summary>The fix that the service reports once running.</summary>
    public LocationInfo Fix { get; set; }

    /// <summary>Seconds that the service stays initialising after a start.</summary>
    public float InitialisingSeconds { get; set; } = 1f;

    /// <summary>When true, the service fails instead of running.</summary>
    public bool Fails { get; set; }

    /// <summary>Number of starts so far.</summary>
    public int StartCount { get; private set; }

    /// <summary>Number of stops so far.</summary>
    public int StopCount { get; private set; }

    public float DesiredAccuracy { get; private set; }

    public float UpdateDistance { get; private set; }

    public bool IsStarted { get; private set; }

    public LocationServiceStatus Status
    {
        get
        {
            if (!IsStarted)
            {
                return LocationServiceStatus.Stopped;
            }

            if (Now() - _startedAt < InitialisingSeconds - Player.TimeTolerance)
            {
                return LocationServiceStatus.Initializing;
            }

            return Fails ? LocationServiceStatus.Failed : LocationServiceStatus.Running;
        }
    }

    /// <summary>The last fix; zeros unless the service is running.</summary>
    public LocationInfo LastData => Status == LocationServiceStatus.Running ? Fix : default;

    /// <summary>Starts the service (nothing when the user has not enabled it).</summary>
    public void Start(float desiredAccuracyInMeters = 10f, float updateDistanceInMeters = 10f)
    {
        if (!IsEnabledByUser)
        {
            return;
        }

        StartCount++;
        DesiredAccuracy = desiredAccuracyInMeters;
        UpdateDistance = updateDistanceInMeters;
        IsStarted = true;
        _startedAt = Now();
    }

    public void Stop()
    {
        StopCount++;
        IsStarted = false;
    }

    /// <summary>The service described by a settings file; disabled when the file is absent or unreadable.</summary>
    public static LocationService FromSettings(string file)
    {
        var service = new LocationService();
        if (!File.Exists(file))
        {
            return service;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            service.IsEnabledByUser = Bool(root, "enabled", true);
            service.Fix = new LocationInfo(Float(root, "latitude"), Float(root, "longitude"));
            service.InitialisingSeconds = Float(root, "initialisingSeconds", 1f);
            service.Fails = Bool(root, "fails", false);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Error($"location settings {file} unreadable: {e.Message}");
            service.IsEnabledByUser = false;
        }

        return service;
    }

    private static double Now() => Player.CurrentOrNull?.Time.GameTime ?? 0d;

    private static bool Bool(JsonElement root, string key, bool fallback) =>
        root.TryGetProperty(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{key}\" is not a boolean"),
        } : fallback;

    private static float Float(JsonElement root, string key, float fallback = 0f) =>
        root.TryGetProperty(key, out var v) ? (float)v.GetDouble() : fallback;
}
