using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;

namespace QEV.HTTP;

/// <summary>
/// One GET or POST on the platform's asynchronous HTTP client. Sent on the main thread; the response arrives on a
/// pool thread; <see cref="WebClient"/> polls it once per frame, applies the time-out and hands it back.
/// </summary>
public class HttpRequest
{
    /// <summary>Read and write limit of one transfer step, in milliseconds.</summary>
    public const int ReadWriteTimeout = 60_000;

    /// <summary>Largest reply body that is kept in memory.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    public string method;
    public string url;
    public int timeout;
    public Stopwatch curCall;
    public HttpRequestMessage? mWebRequest;
    public HttpResponseMessage? mWebResponse;
    public string? postParam;
    public int buffSize;
    public Action<HttpRequest>? responseCallback;
    public HttpResponse? classResponse;

    private int reqState;
    private volatile bool _isDown;
    private CancellationTokenSource? _abort;

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public HttpRequest(string url, int timeout)
    {
        method = "GET";
        this.url = url;
        this.timeout = timeout;
        buffSize = 4096;
        curCall = new Stopwatch();
    }

    /// <summary>A POST of <paramref name="param"/> to <paramref name="url"/>.</summary>
    public HttpRequest(string url, string? param, int timeout)
        : this(url, timeout)
    {
        method = "POST";
        postParam = param;
    }

    public RequestState ReqState => (RequestState)Volatile.Read(ref reqState);

    public Stopwatch CurCall => curCall;

    public int Timeout => timeout;

    /// <summary>Set, after <see cref="classResponse"/>, once the result is ready.</summary>
    public bool IsDown
    {
        get => _isDown;
        set => _isDown = value;
    }

    /// <summary>Starts the request; <paramref name="callback"/> is called on the main thread once it is finished.</summary>
    public void Send(Action<HttpRequest>? callback)
    {
        responseCallback = callback;
        Volatile.Write(ref reqState, (int)RequestState.Waiting);
        curCall.Restart();
        WebClient.mIns.listReq.Add(this);
        try
        {
            var uri = new Uri(url, UriKind.Absolute);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                throw new NotSupportedException($"The URI scheme '{uri.Scheme}' is not supported: {url}");
            }

            var message = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (method == "POST")
            {
                if (url.StartsWith("https", StringComparison.OrdinalIgnoreCase))
                {
                    message.Version = HttpVersion.Version10;
                    message.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
                }

                var body = string.IsNullOrEmpty(postParam) ? [] : Encoding.UTF8.GetBytes(postParam);
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }

            var abort = new CancellationTokenSource();
            _abort = abort;
            mWebRequest = message;
            _ = Task.Run(() => ReceiveAsync(message, abort.Token));
        }
        catch (Exception e)
        {
            Finish(-1, null, e.ToString());
        }
    }

    /// <summary>Ends a request that is still waiting for its response with (-100, "Time Out").</summary>
    internal bool TimeOut()
    {
        if (Interlocked.CompareExchange(ref reqState, (int)RequestState.Done, (int)RequestState.Waiting)
            != (int)RequestState.Waiting)
        {
            return false;
        }

        Complete(-100, null, "Time Out");
        return true;
    }

    /// <summary>Ends the request with its result; only the first ending counts, from whichever thread.</summary>
    internal bool Finish(int status, byte[]? body, string error)
    {
        if (Interlocked.Exchange(ref reqState, (int)RequestState.Done) == (int)RequestState.Done)
        {
            return false;
        }

        Complete(status, body, error);
        return true;
    }

    private void Complete(int status, byte[]? body, string error)
    {
        curCall.Stop();
        try
        {
            _abort?.Cancel();
        }
        catch (AggregateException)
        {
            // Cancellation callbacks belong to the platform client; their faults do not change the result.
        }

        Interlocked.Exchange(ref mWebRequest, null)?.Dispose();
        Interlocked.Exchange(ref mWebResponse, null)?.Dispose();

        var text = "";
        if (body is not null)
        {
            text = Encoding.UTF8.GetString(body);
            if (text.StartsWith('"'))
            {
                text = text.Length >= 2 ? text[1..^1] : "";
            }
        }

        classResponse = new HttpResponse
        {
            responseBytes = body,
            ResponseText = text,
            Error = error,
            Status = status,
            CostTime = (int)curCall.ElapsedMilliseconds,
        };
        IsDown = true;
    }

    private async Task ReceiveAsync(HttpRequestMessage message, CancellationToken abort)
    {
        try
        {
            var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, abort)
                .ConfigureAwait(false);
            Volatile.Write(ref mWebResponse, response);
            if (ReqState == RequestState.Done)
            {
                response.Dispose();
                return;
            }

            var status = (int)response.StatusCode;
            if (status != 200)
            {
                Finish(status, null, response.ReasonPhrase ?? "");
                return;
            }

            if (Interlocked.CompareExchange(ref reqState, (int)RequestState.Reading, (int)RequestState.Waiting)
                != (int)RequestState.Waiting)
            {
                response.Dispose();
                return;
            }

            var bytes = await ReadBodyAsync(response, abort).ConfigureAwait(false);
            Finish(200, bytes, "");
        }
        catch (Exception e)
        {
            // After a time-out the abort lands here too; the request is already done and this does nothing.
            Finish(-1, null, e.ToString());
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken abort)
    {
        var stream = await response.Content.ReadAsStreamAsync(abort).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var collected = new MemoryStream();
            var buffer = new byte[buffSize];
            using var step = CancellationTokenSource.CreateLinkedTokenSource(abort);
            while (true)
            {
                step.CancelAfter(ReadWriteTimeout);
                int read;
                try
                {
                    read = await stream.ReadAsync(buffer, step.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!abort.IsCancellationRequested)
                {
                    throw new TimeoutException($"No reply data arrived within {ReadWriteTimeout} ms.");
                }

                if (read == 0)
                {
                    return collected.ToArray();
                }

                if (collected.Length + read > MaxBodyBytes)
                {
                    throw new InvalidDataException($"The reply is longer than {MaxBodyBytes} bytes.");
                }

                collected.Write(buffer, 0, read);
            }
        }
    }
}
