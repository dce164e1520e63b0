using Tolvo.Engine;

/// <summary>Hands the stored location fix to the scripts' SDK handler as a reply with "GameMethod" 999.</summary>
public static class UGPSInfo
{
    public const int GpsMethod = 999;

    /// <summary>Sends {"latitude", "longitude", "GameMethod": 999} for the fix of <paramref name="temobj"/>'s <see cref="GPSInfo"/>.</summary>
    public static void RefreshGps(SceneObject? temobj)
    {
        if (temobj is not { IsDestroyed: false } || temobj.GetComponent<GPSInfo>() is not { } gps)
        {
            return;
        }

        var reply = new JsonValue();
        reply["latitude"] = new JsonValue((double)gps.latitude);
        reply["longitude"] = new JsonValue((double)gps.longitude);
        reply["GameMethod"] = new JsonValue(GpsMethod);
        Sdk.Deliver(reply.ToJson());
    }
}
