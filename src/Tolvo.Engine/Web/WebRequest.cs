using System.Net;
using System.Net.Http.Headers;

namespace Tolvo.Engine;

/// <summary>
/// A web request made on the main thread and carried out on the thread pool; a routine can wait for it
/// (it is an <see cref="IAsyncOperation"/>) or code can poll <see cref="IsDone"/>. Addresses: http and https
/// (certificates checked against the system store), "file://" addresses (also the four-slash form
/// "file:////home/..."), and bare absolute paths. <see cref="Error"/> is null on success and a text otherwise:
/// transport failure, HTTP status 400 or above, missing file, decode failure, time-out or abort. There is no
/// time-out unless <see cref="Timeout"/> is set.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>Largest body accepted from a server or a file.</summary>
    public const long MaxResponseBytes = 256L * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly Func<HttpContent>? _content;
    private readonly List<(string Name, string Value)> _headers = [];
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private int _started;
    private bool _disposed;
    private volatile bool _aborted;
    private string? _text;

    private WebRequest(string url, string method, Func<HttpContent>? content, ResultKind kind)
    {
        Url = url ?? "";
        Method = method;
        _content = content;
        Kind = kind;
    }

    private enum ResultKind
    {
        Bytes,
        Texture,
        Audio,
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds before the request gives up; 0 (the default) waits for ever.</summary>
    public int Timeout { get; set; }

    /// <summary>For texture requests: whether the texture keeps CPU access (default true).</summary>
    public bool TextureReadable { get; init; } = true;

    public AudioFormat AudioFormat { get; private init; }

    public bool IsDone => _done;

    /// <summary>Null while running and on success; the reason of the failure otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status (200 for files), 0 when no reply came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body received (also on HTTP errors), or null.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text without a byte-order mark; empty without a body.</summary>
    public string Text => Data is null ? "" : _text ??= TextCodec.DecodeUtf8(Data);

    public Texture2D? Texture { get; private set; }

    public AudioClip? AudioClip { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    private ResultKind Kind { get; }

    public static WebRequest Get(string url) => new(url, "GET", null, ResultKind.Bytes);

    /// <summary>A GET whose body is decoded as a PNG, JPEG or TGA picture.</summary>
    public static WebRequest GetTexture(string url, bool readable = true) =>
        new(url, "GET", null, ResultKind.Texture) { TextureReadable = readable };

    /// <summary>A GET whose body is decoded as audio of the given format (Unknown: by its first bytes).</summary>
    public static WebRequest GetAudioClip(string url, AudioFormat format) =>
        new(url, "GET", null, ResultKind.Audio) { AudioFormat = format };

    /// <summary>A POST of a multipart form.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, "POST", form.ToContent, ResultKind.Bytes);
    }

    /// <summary>A POST of fields as application/x-www-form-urlencoded.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var list = fields.ToList();
        return new(url, "POST", () => new FormUrlEncodedContent(list), ResultKind.Bytes);
    }

    /// <summary>A POST of raw bytes with a content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(url, "POST", () =>
        {
            var c = new ByteArrayContent(body);
            c.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            return c;
        }, ResultKind.Bytes);
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Volatile.Read(ref _started) == 0)
        {
            _headers.Add((name, value ?? ""));
        }
    }

    /// <summary>Starts the request (once); returns the request itself for a routine to wait on.</summary>
    public WebRequest Send()
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(nameof(WebRequest));
        }

        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            if (Timeout > 0)
            {
                _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            }

            Task.Run(Run);
        }

        return this;
    }

    /// <summary>Stops a running request; it finishes with the error "request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Stops the request if it runs and releases it; the results read so far stay readable.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Abort();
        if (Volatile.Read(ref _started) == 0)
        {
            Finish("request aborted", 0);
        }
    }

    /// <summary>
    /// The local path a "file:" address or a bare absolute path names, or null for other addresses. Any number of
    /// slashes may follow "file:"; the path is taken from the root (so "file:////home/a" reads "/home/a").
    /// </summary>
    public static string? LocalPath(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[5..];
            if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase))
            {
                rest = rest[11..];
            }

            rest = rest.TrimStart('/', '\\');
            var path = rest.Length >= 2 && char.IsAsciiLetter(rest[0]) && rest[1] == ':' && OperatingSystem.IsWindows() ? rest : "/" + rest;
            var unescaped = Uri.UnescapeDataString(path);
            return unescaped != path && !File.Exists(unescaped) && File.Exists(path) ? path : unescaped;
        }

        return Path.IsPathFullyQualified(url) ? url : null;
    }

    private async Task Run()
    {
        try
        {
            var token = _cancel.Token;
            var local = LocalPath(Url);
            if (local is not null)
            {
                if (Method != "GET")
                {
                    Finish("cannot post to a file address: " + Url, 0);
                    return;
                }

                if (!File.Exists(local))
                {
                    Finish("file not found: " + local, 0);
                    return;
                }

                if (new FileInfo(local).Length > MaxResponseBytes)
                {
                    Finish($"file is larger than {MaxResponseBytes} bytes: {local}", 0);
                    return;
                }

                var bytes = await File.ReadAllBytesAsync(local, token);
                Complete(bytes, 200);
                return;
            }

            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Finish("unsupported address: " + Url, 0);
                return;
            }

            using var request = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (_content is not null)
            {
                request.Content = _content();
            }

            foreach (var (name, value) in _headers)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    request.Content?.Headers.TryAddWithoutValidation(name, value);
                }
            }

            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers.Concat(response.Content.Headers))
            {
                headers[h.Key] = string.Join(", ", h.Value);
            }

            ResponseHeaders = headers;
            var declared = response.Content.Headers.ContentLength;
            if (declared > MaxResponseBytes)
            {
                Finish($"response is larger than {MaxResponseBytes} bytes", (long)response.StatusCode);
                return;
            }

            var body = await ReadBody(response.Content, declared, token);
            if (body is null)
            {
                Finish($"response is larger than {MaxResponseBytes} bytes", (long)response.StatusCode);
                return;
            }

            var code = (int)response.StatusCode;
            if (code >= 400)
            {
                Data = body;
                Finish($"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), code);
                return;
            }

            Complete(body, code);
        }
        catch (OperationCanceledException)
        {
            Finish(_aborted ? "request aborted" : "request timed out", ResponseCode);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException
            or NotSupportedException or UriFormatException or FormatException or System.Security.Authentication.AuthenticationException)
        {
            var message = e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
            Finish("transport failure: " + (string.IsNullOrEmpty(message) ? e.GetType().Name : message), ResponseCode);
        }
        catch (Exception e)
        {
            Finish("request failed: " + e.Message, ResponseCode);
        }
    }

    private static async Task<byte[]?> ReadBody(HttpContent content, long? declared, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token);
        using var ms = declared is > 0 ? new MemoryStream((int)declared.Value) : new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token);
            if (n == 0)
            {
                break;
            }

            if (ms.Length + n > MaxResponseBytes)
            {
                return null;
            }

            ms.Write(buffer, 0, n);
        }

        return ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray();
    }

    private void Complete(byte[] body, int code)
    {
        Data = body;
        var name = NameFromUrl();
        switch (Kind)
        {
            case ResultKind.Texture:
                var texture = Texture2D.Decode(body, name, out var imageError);
                if (texture is null)
                {
                    Finish("decode failure: " + imageError, code);
                    return;
                }

                if (!TextureReadable)
                {
                    texture.Apply(makeNoLongerReadable: true);
                }

                Texture = texture;
                break;
            case ResultKind.Audio:
                var format = AudioFormat == AudioFormat.Unknown ? AudioCodec.FormatFromPath(Url) : AudioFormat;
                if (!AudioCodec.TryDecode(body, format, name, out var clip, out var audioError))
                {
                    Finish("decode failure: " + audioError, code);
                    return;
                }

                AudioClip = clip;
                break;
        }

        Finish(null, code);
    }

    private string NameFromUrl()
    {
        var u = Url;
        var q = u.IndexOfAny(['?', '#']);
        if (q >= 0)
        {
            u = u[..q];
        }

        return Path.GetFileNameWithoutExtension(u.TrimEnd('/'));
    }

    private void Finish(string? error, long code)
    {
        if (_done)
        {
            return;
        }

        Error = error;
        ResponseCode = code;
        _done = true;
    }
}
