using System.Text;

namespace Tolvo.TestKit.Http;

/// <summary>A scripted answer of <see cref="LoopbackHttpServer"/> for one path.</summary>
public sealed class HttpAnswer
{
    private HttpAnswer()
    {
    }

    internal enum Mode
    {
        Normal,
        ShortBody,
        NoContentLength,
        Stall,
        Reset,
        Dynamic,
    }

    internal Mode Kind { get; private init; }

    public int StatusCode { get; private init; } = 200;

    public byte[] Body { get; private init; } = [];

    public string ContentType { get; private init; } = "application/octet-stream";

    /// <summary>For a short body: the length announced, larger than what is sent.</summary>
    public long DeclaredLength { get; private init; }

    /// <summary>For a reset: the bytes of the body sent before it.</summary>
    public int SentBytes { get; private init; }

    /// <summary>Time waited before answering.</summary>
    public TimeSpan Delay { get; private init; }

    public IReadOnlyDictionary<string, string> Headers { get; private init; } = new Dictionary<string, string>();

    internal Func<HttpHit, HttpAnswer>? Handler { get; private init; }

    public static HttpAnswer Ok(byte[] body, string contentType = "application/octet-stream") =>
        new() { Body = body, ContentType = contentType };

    public static HttpAnswer Text(string text, string contentType = "text/plain; charset=utf-8") =>
        Ok(Encoding.UTF8.GetBytes(text), contentType);

    public static HttpAnswer Status(int code, string body = "") =>
        new() { StatusCode = code, Body = Encoding.UTF8.GetBytes(body), ContentType = "text/plain; charset=utf-8" };

    /// <summary>Announces <paramref name="declaredLength"/> bytes, sends <paramref name="body"/> and closes.</summary>
    public static HttpAnswer ShortBody(byte[] body, long declaredLength) =>
        new() { Kind = Mode.ShortBody, Body = body, DeclaredLength = declaredLength };

    /// <summary>Sends the body without a length and marks its end by closing the connection.</summary>
    public static HttpAnswer NoContentLength(byte[] body) => new() { Kind = Mode.NoContentLength, Body = body };

    /// <summary>
    /// Announces all of <paramref name="body"/>, sends its first <paramref name="sentBytes"/> and resets the
    /// connection (a TCP reset, not a close). Once a send larger than the socket buffers has gone out, the client
    /// has read most of it, so the reset comes in the middle of the body.
    /// </summary>
    public static HttpAnswer ResetAfter(byte[] body, int sentBytes)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sentBytes, body.Length);
        return new() { Kind = Mode.Reset, Body = body, SentBytes = sentBytes };
    }

    /// <summary>Reads the request and never answers (until the server is disposed).</summary>
    public static HttpAnswer Stall() => new() { Kind = Mode.Stall };

    /// <summary>Builds the answer from the request.</summary>
    public static HttpAnswer From(Func<HttpHit, HttpAnswer> handler) => new() { Kind = Mode.Dynamic, Handler = handler };

    /// <summary>The same answer after a delay.</summary>
    public HttpAnswer After(TimeSpan delay) => Copy(delay, Headers);

    public HttpAnswer WithHeader(string name, string value)
    {
        var headers = new Dictionary<string, string>(Headers, StringComparer.OrdinalIgnoreCase) { [name] = value };
        return Copy(Delay, headers);
    }

    private HttpAnswer Copy(TimeSpan delay, IReadOnlyDictionary<string, string> headers) => new()
    {
        Kind = Kind,
        StatusCode = StatusCode,
        Body = Body,
        ContentType = ContentType,
        DeclaredLength = DeclaredLength,
        SentBytes = SentBytes,
        Delay = delay,
        Headers = headers,
        Handler = Handler,
    };
}
