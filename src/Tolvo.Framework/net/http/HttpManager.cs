using System.Globalization;
using System.Net;
using QEV.HTTP;
using Tolvo.Engine;

/// <summary>The scripts' HTTP client on "Kernel".</summary>
public partial class HttpManager : Singleton<HttpManager>
{
    /// <summary>
    /// Sends a GET (parameters after "?") or, for "POST" in any letter case, a form POST, and calls
    /// <paramref name="cb"/> on the main thread with (status, text): (200, the reply), (other status, its
    /// description), (-1, the error text) or (-100, "Time Out"). <paramref name="bu"/> decodes the reply with the
    /// Base64 variant; <paramref name="bp"/> writes the send and receive lines; <paramref name="pp"/> is shown only.
    /// </summary>
    public static void GetData(bool bu, bool bp, string? method, string? url, string? sp, string? pp, int tt, Action<int, string>? cb)
    {
        var logText = string.Format(
            CultureInfo.InvariantCulture,
            "{0}\n{1}{2}",
            method,
            url,
            string.IsNullOrEmpty(pp) ? "" : string.Format(CultureInfo.InvariantCulture, "?{0}", pp));
        var request = string.Equals(method, "POST", StringComparison.OrdinalIgnoreCase)
            ? new HttpRequest(url ?? "", sp, tt)
            : new HttpRequest(string.IsNullOrEmpty(sp) ? url ?? "" : string.Format(CultureInfo.InvariantCulture, "{0}?{1}", url, sp), tt);
        if (bp && QEVLogger.enableMsg)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[http(s)]  Send | {0}", logText));
        }

        request.Send(Reply(bu, bp, logText, cb));
    }

    /// <summary>
    /// The URL escaping of <paramref name="paramStr"/> (form style, "%XX" upper case); with <paramref name="encry"/>
    /// that text in the Base64 variant with every "#" replaced by "@".
    /// </summary>
    public static string GetEncryStr(string? paramStr, bool encry)
    {
        var escaped = WebUtility.UrlEncode(paramStr ?? "");
        return encry ? ObfuseTableBase64.encode(escaped).Replace('#', '@') : escaped;
    }

    internal static string UrlPutParam(string url, string key, string value)
    {
        var separator = url.Length > 1 && url.IndexOf('?', 1) >= 0 ? "&" : "?";
        return url + separator + key + "=" + value;
    }

    /// <summary>The routine that turns a finished request into the script callback's status and text.</summary>
    internal static Action<HttpRequest?> Reply(bool bu, bool bp, string logText, Action<int, string>? cb) => request =>
    {
        var response = request?.classResponse;
        int status;
        string text;
        if (response is null)
        {
            status = -1;
            text = "emptyrequest";
        }
        else if (response.Status == 200)
        {
            status = 200;
            text = ReplyText(response.ResponseText, bu);
        }
        else
        {
            status = response.Status;
            text = response.Error;
        }

        if (bp && QEVLogger.enableMsg)
        {
            Log.Info(string.Format(
                CultureInfo.InvariantCulture,
                "[http(s)]  Receive | {0} | {1}ms->  {2}\n{3}",
                status,
                response?.CostTime ?? 0,
                logText,
                text));
        }

        var callback = cb;
        cb = null;
        callback?.Invoke(status, text);
    };

    protected override void Awake()
    {
        base.Awake();
        if (!IsDuplicate && ObfuseTableBase64.CheckSetting() is { } fault)
        {
            Log.Error("HttpManager: the Base64 variant cannot be used: " + fault);
        }
    }

    private static string ReplyText(string responseText, bool bu)
    {
        if (bu)
        {
            try
            {
                return WebUtility.UrlDecode(ObfuseTableBase64.doDecode(responseText));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                // Not a text of the variant: handed over undecoded.
            }
        }

        return WebUtility.UrlDecode(responseText);
    }
}
