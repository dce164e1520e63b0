/*
 * Covers the one-shot location request made by GPSInfo and the simulated LocationService behind
 * it. The tests set the service's state first, then add the component and step time, since the
 * request runs over frames. Whatever the outcome, the service must end stopped, and the
 * coordinates stay at zero unless a fix was obtained.
 */
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Start;

public sealed class LocationFixTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GPSInfo Take() => new SceneObject("gps").AddComponent<GPSInfo>()!;

    [Fact]
    public void A_running_service_gives_one_fix_and_is_stopped()
    {
        var location = _f.Platform.Location;
        location.IsEnabledByUser = true;
        location.Fix = new LocationInfo(31.25f, 121.5f);
        // With 2.5 s of initialising, the fix is still missing after about 2 s and present after
        // about 4 s.
        location.InitialisingSeconds = 2.5f;
        var gps = Take();
        _f.Step();
        Assert.Equal(LocationServiceStatus.Initializing, location.Status);
        Assert.Equal((10f, 10f), (location.DesiredAccuracy, location.UpdateDistance));
        _f.Host.StepSeconds(2f, 0.1f);
        Assert.Equal(0f, gps.latitude);
        _f.Host.StepSeconds(2f, 0.1f);
        Assert.Equal((31.25f, 121.5f), (gps.latitude, gps.longitude));
        Assert.False(location.IsStarted);
        Assert.Equal(1, location.StartCount);
    }

    /// <summary>
    /// The rows are a disabled service, which is never started, one that fails after its start, and
    /// one that needs 100 s, far longer than the 25 s stepped, so it can only end by giving up.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f, 0)]
    [InlineData(true, true, 1f, 1)]
    [InlineData(true, false, 100f, 1)]
    public void Disabled_failed_or_timed_out_services_leave_no_fix_and_end_stopped(bool enabled, bool fails, float initialising, int starts)
    {
        var location = _f.Platform.Location;
        location.IsEnabledByUser = enabled;
        location.Fails = fails;
        location.InitialisingSeconds = initialising;
        // A non-zero fix makes the zeros asserted below mean that nothing was copied.
        location.Fix = new LocationInfo(1f, 2f);
        var gps = Take();
        _f.Host.StepSeconds(25f, 0.25f);
        Assert.Equal((0f, 0f), (gps.latitude, gps.longitude));
        Assert.Equal(starts, location.StartCount);
        Assert.False(location.IsStarted);
        Assert.Equal(LocationServiceStatus.Stopped, location.Status);
    }

    [Fact]
    public void The_desktop_fix_comes_from_the_settings_file_and_is_disabled_without_one()
    {
        Assert.False(_f.Platform.Location.IsEnabledByUser);
        var file = Path.Combine(_f.Paths.PackagedDataPath, LocationService.SettingsFile);
        File.WriteAllText(file, """{"enabled": true, "latitude": 22.5, "longitude": 114.0, "initialisingSeconds": 0}""");
        var service = LocationService.FromSettings(file);
        Assert.True(service.IsEnabledByUser);
        // Zero initialising seconds make the service run at once, with no frame stepped.
        service.Start();
        Assert.Equal(LocationServiceStatus.Running, service.Status);
        Assert.Equal(22.5f, service.LastData.Latitude);

        // Unreadable settings count as disabled and do not raise.
        File.WriteAllText(file, "{ broken");
        Assert.False(LocationService.FromSettings(file).IsEnabledByUser);
    }
}
