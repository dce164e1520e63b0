using AssetManager;
using QEV.HTTP;
using Tolvo.Engine;

/// <summary>The server's version list, taken only with a valid signature.</summary>
public partial class HotUpdateManager
{
    /// <summary>
    /// Fetches the version list at <paramref name="url"/> and its signature at that address + ".sig" as raw bytes, and
    /// checks the signature with the release key of the packaged data (see <see cref="SignedVersionList"/>).
    /// <paramref name="cb"/> is called once on the main thread with (list, 200) when the signature holds: the list is
    /// then in force, and the local record keeps it for the downloads it brings. It gets (nil, 200) when the signature
    /// is missing or wrong, and (nil, status) when the list did not come: an HTTP status, -1 for a failure, -100 for a
    /// time-out after <paramref name="tt"/> ms. Every nil is logged.
    /// </summary>
    public static void LoadSignedVersionList(string? url, int tt, Action<JsonValue?, int>? cb)
    {
        url ??= "";
        var list = new HttpRequest(url, tt);
        var signature = new HttpRequest(url + SignedVersionList.SignatureSuffix, tt);
        var pending = 2;
        void Arrived(HttpRequest request)
        {
            if (--pending == 0)
            {
                Answer(url, list.classResponse, signature.classResponse, cb);
            }
        }

        list.Send(Arrived);
        signature.Send(Arrived);
    }

    private static void Answer(string url, HttpResponse? list, HttpResponse? signature, Action<JsonValue?, int>? cb)
    {
        var status = list?.Status ?? -1;
        JsonValue? result = null;
        if (status != 200)
        {
            Log.Warning($"version list not received ({status}): {url}");
        }
        else if (signature is not { Status: 200 })
        {
            Log.Error($"version list refused, its signature is missing ({signature?.Status ?? -1}): {url}");
        }
        else if (SignedVersionList.VerifyWithPackagedKey(list!.responseBytes, signature.responseBytes, out var fault) is { } signed)
        {
            DownloadedBundles.PutInForce(signed);
            result = signed.Root;
        }
        else
        {
            Log.Error($"version list refused, {fault}: {url}");
        }

        try
        {
            cb?.Invoke(result, status);
        }
        finally
        {
            ScriptCallbacks.Release(cb);
        }
    }
}
