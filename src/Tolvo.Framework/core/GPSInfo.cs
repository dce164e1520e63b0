using System.Collections;
using Tolvo.Engine;

/// <summary>Takes one location fix from the device's location service on its first frame.</summary>
public class GPSInfo : Behaviour
{
    public const int MaxWaits = 20;

    public float latitude;
    public float longitude;

    /// <summary>
    /// Starts the service (10 m accuracy and update distance) and waits up to 20 seconds of game time while it
    /// initialises; a fix is stored and the service stopped. A disabled service, a time-out or a failure leaves the
    /// fix unchanged and stops the service.
    /// </summary>
    public IEnumerator StartGPS()
    {
        var location = Player.Current.Platform.Location;
        if (!location.IsEnabledByUser)
        {
            location.Stop();
            yield break;
        }

        location.Start(10f, 10f);
        var waits = MaxWaits;
        while (location.Status == LocationServiceStatus.Initializing && waits > 0)
        {
            yield return new WaitForSeconds(1f);
            waits--;
        }

        if (waits < 1)
        {
            location.Stop();
            yield break;
        }

        if (location.Status == LocationServiceStatus.Failed)
        {
            // A failed service is stopped too, so it does not keep the device's receiver on.
            location.Stop();
            yield break;
        }

        var fix = location.LastData;
        latitude = fix.Latitude;
        longitude = fix.Longitude;
        location.Stop();
    }

    public void StopGPS() => Player.Current.Platform.Location.Stop();

    protected override void Start() => StartRoutine(StartGPS());
}
