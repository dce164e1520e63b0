using Tolvo.Engine;

namespace QEV.HTTP;

/// <summary>
/// Checks the pending requests once per frame on the main thread, most recent first: applies the time-out to the
/// ones still waiting and hands each finished request to its callback.
/// </summary>
public sealed class WebClient : Behaviour
{
    private static WebClient? _inst;

    /// <summary>The request under examination.</summary>
    public HttpRequest? oneRequest;

    /// <summary>Pending requests in the order they were sent; main thread only.</summary>
    public readonly List<HttpRequest?> listReq = [];

    /// <summary>The instance, created on first use on an object kept across scene loads.</summary>
    public static WebClient mIns
    {
        get
        {
            var inst = _inst;
            if (inst is not null && !inst.IsDestroyed && inst.SceneObject.Player == Player.Current)
            {
                return inst;
            }

            var holder = new SceneObject("WebClient") { KeepAcrossSceneLoads = true };
            _inst = holder.AddComponent<WebClient>();
            return _inst!;
        }
    }

    protected override void Awake()
    {
        var inst = _inst;
        if (inst is not null && inst != this && !inst.IsDestroyed && inst.SceneObject.Player == SceneObject.Player)
        {
            Destroy(SceneObject);
            return;
        }

        _inst = this;
    }

    protected override void OnDestroy()
    {
        if (_inst == this)
        {
            _inst = null;
        }
    }

    protected override void Update()
    {
        for (var i = listReq.Count - 1; i >= 0; i--)
        {
            if (i >= listReq.Count)
            {
                continue;
            }

            var request = listReq[i];
            oneRequest = request;
            if (!IsFinished(request))
            {
                continue;
            }

            listReq.RemoveAt(i);
            try
            {
                request?.responseCallback?.Invoke(request);
            }
            catch (Exception e)
            {
                Log.Exception(e, "http callback");
            }
        }

        oneRequest = null;
    }

    private static bool IsFinished(HttpRequest? request)
    {
        if (request is null || request.IsDown)
        {
            return true;
        }

        if (request.ReqState != RequestState.Waiting)
        {
            return false;
        }

        if (request.CurCall.ElapsedMilliseconds < request.Timeout)
        {
            return false;
        }

        // The response may have won the race; then it is handed over once it is complete.
        return request.TimeOut() || request.IsDown;
    }
}
