/*
 * Accepts loopback connections in a background loop started by the constructor and serves each one
 * in its own task. Such a task reads a whole request through ByteReader, logs it as an HttpHit,
 * picks the mapped or fallback answer and sends it in the way its kind demands. The test's thread
 * and the connection tasks share the answers, the log and the client set, hence the concurrent
 * collections. One cancellation source, fired by the lifetime or by Dispose, ends the accepting,
 * the reads, the delays and the stalls.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tolvo.TestKit.Http;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (port chosen by the system) with scripted answers per path and a log of
/// every request. Each connection answers one request and closes. Bounded in time: a connection that sends
/// nothing for <see cref="ReadTimeout"/> is dropped, and the whole server stops after its lifetime (stalled
/// answers end then too). Dispose it at the end of each test.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxHeaderBytes = 64 * 1024;
    private const int MaxBodyBytes = 64 * 1024 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop;
    private readonly ConcurrentDictionary<string, HttpAnswer> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<HttpHit> _hits = new();
    /// <summary>
    /// Open connections, used as a set (the byte means nothing). Each connection task removes its
    /// own client, and Dispose closes those that remain.
    /// </summary>
    private readonly ConcurrentDictionary<TcpClient, byte> _clients = new();
    private readonly Task _acceptLoop;
    /// <summary>
    /// Released once per logged request, only to wake WaitForHit early. Its count is not a number
    /// of hits to rely on, since waiters search the log itself.
    /// </summary>
    private readonly SemaphoreSlim _hitSignal = new(0);
    private int _disposed;
    private int _answersEnded;

    public LoopbackHttpServer(TimeSpan? lifetime = null)
    {
        _stop = new CancellationTokenSource(lifetime ?? TimeSpan.FromSeconds(60));
        // Port 0 lets the system choose; the real number can be read from LocalEndpoint only after
        // Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The answer for paths without a mapping (404 by default).</summary>
    public HttpAnswer Fallback { get; set; } = HttpAnswer.Status(404, "not found");

    /// <summary>The requests received so far, in order of arrival.</summary>
    public IReadOnlyList<HttpHit> Hits => _hits.ToArray();

    /// <summary>
    /// The comparison is exact and case-sensitive, against the path without its query: a request
    /// for "/a?x=1" counts for "/a". No leading slash is added here, unlike in Map and Url.
    /// </summary>
    public int HitCount(string path) => _hits.Count(h => h.Path == path);

    /// <summary>Answers whose sending has ended, taken by the client or refused by it (a client that gave up).</summary>
    public int AnswersEnded => Volatile.Read(ref _answersEnded);

    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    /// <summary>Answers requests for <paramref name="path"/> (without query) with <paramref name="answer"/>.</summary>
    public LoopbackHttpServer Map(string path, HttpAnswer answer)
    {
        // The leading slash makes the key equal to the path in a request line. Mapping a path
        // again replaces its answer, also while the server runs, because the lookup happens per
        // request.
        _answers[path.StartsWith('/') ? path : "/" + path] = answer;
        return this;
    }

    /// <summary>Waits until a request for the path has arrived; null after the timeout.</summary>
    public HttpHit? WaitForHit(string path, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            // The log is searched before any waiting, so a request that came earlier is found at
            // once, even with a zero timeout. With several matches the oldest is returned.
            var hit = _hits.FirstOrDefault(h => h.Path == path);
            if (hit is not null)
            {
                return hit;
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return null;
            }

            // The wait is capped at 50 ms because a release may be for another path or be taken by
            // another waiter; the log is then searched again anyway.
            _hitSignal.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }

    public void Dispose()
    {
        // Only the first call does the work; later or concurrent calls return at once.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        // Cancelling comes first so that pending reads, delays and stalls end. Only the accept
        // loop is waited for below, not the connection tasks.
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients.Keys)
        {
            c.Dispose();
        }

        _acceptLoop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        // Closes the port when the lifetime runs out too, not just on Dispose.
        using var reg = _stop.Token.Register(() => _listener.Stop());
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                break;
            }

            _clients[client] = 0;
            // Not awaited, so a delayed or stalled answer does not hold up the next connection.
            _ = Task.Run(async () =>
            {
                // A client that leaves, a read that times out, a malformed request and the
                // server's stop all end just this connection, without an error response.
                try
                {
                    await Serve(client);
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or FormatException)
                {
                }
                finally
                {
                    _clients.TryRemove(client, out _);
                    client.Dispose();
                }
            });
        }
    }

    private async Task Serve(TcpClient client)
    {
        client.NoDelay = true;
        var stream = client.GetStream();
        var reader = new ByteReader(stream, ReadTimeout, _stop.Token);
        var head = await reader.ReadHead(MaxHeaderBytes);
        var lines = head.Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 3)
        {
            throw new FormatException("bad request line");
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
            {
                // Names are matched without regard to case, and a repeated header keeps its last
                // value.
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        byte[] body;
        // Chunked coding is tested first because in HTTP/1.1 it takes precedence over
        // Content-Length.
        if (headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = await reader.ReadChunked(MaxBodyBytes);
        }
        else if (headers.TryGetValue("Content-Length", out var cl) && long.TryParse(cl, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
        {
            // Checked while still a long, so the cast to int below cannot overflow.
            if (length > MaxBodyBytes)
            {
                throw new FormatException("request body too large");
            }

            body = await reader.ReadExactly((int)length);
        }
        else
        {
            body = [];
        }

        var target = requestLine[1];
        var q = target.IndexOf('?');
        var hit = new HttpHit(requestLine[0], q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..], headers, body);
        // Logged only once the whole body is read, and before the answer is chosen or delayed, so
        // WaitForHit can return while the client still waits. Enqueue must precede Release, or a
        // woken waiter could miss the hit.
        _hits.Enqueue(hit);
        _hitSignal.Release();

        var answer = _answers.TryGetValue(hit.Path, out var a) ? a : Fallback;
        if (answer.Kind == HttpAnswer.Mode.Dynamic)
        {
            // The handler sees the logged request, and the delay and kind of the answer it returns
            // are the ones applied below.
            answer = answer.Handler!(hit);
        }

        if (answer.Delay > TimeSpan.Zero)
        {
            await Task.Delay(answer.Delay, _stop.Token);
        }

        if (answer.Kind == HttpAnswer.Mode.Stall)
        {
            // Ends only through the stop token, whose exception closes the connection; a stalled
            // answer therefore never adds to AnswersEnded.
            await Task.Delay(Timeout.Infinite, _stop.Token);
            return;
        }

        try
        {
            await Answer(client, stream, hit, answer);
        }
        finally
        {
            // In a finally block so that a send which fails because the client left is counted as
            // well.
            Interlocked.Increment(ref _answersEnded);
        }
    }

    private async Task Answer(TcpClient client, NetworkStream stream, HttpHit hit, HttpAnswer answer)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {answer.StatusCode} {Reason(answer.StatusCode)}\r\n");
        sb.Append("Connection: close\r\n");
        sb.Append("Content-Type: ").Append(answer.ContentType).Append("\r\n");
        switch (answer.Kind)
        {
            case HttpAnswer.Mode.ShortBody:
                // Declares a length set apart from the body, while the body itself is still sent
                // whole, so the client can be left waiting for bytes that never come.
                sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {answer.DeclaredLength}\r\n");
                break;
            case HttpAnswer.Mode.NoContentLength:
                // Without a length the client learns the end of the body from the closing
                // connection.
                break;
            default:
                // A Reset answer comes here too: it declares the full body length but sends only
                // SentBytes of it.
                sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {answer.Body.Length}\r\n");
                break;
        }

        foreach (var (k, v) in answer.Headers)
        {
            sb.Append(k).Append(": ").Append(v).Append("\r\n");
        }

        sb.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
        if (answer.Kind == HttpAnswer.Mode.Reset)
        {
            await stream.WriteAsync(answer.Body.AsMemory(0, answer.SentBytes), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            // Linger with a zero timeout makes Close abort the connection with a TCP reset instead
            // of an orderly end.
            client.Client.LingerState = new LingerOption(true, 0);
            client.Client.Close();
            return;
        }

        // A HEAD request gets the same headers, length included, but no body.
        if (hit.Method != "HEAD")
        {
            await stream.WriteAsync(answer.Body, _stop.Token);
        }

        await stream.FlushAsync(_stop.Token);
        // Signals the end of the data after what was written; the connection task disposes the
        // client afterwards.
        client.Client.Shutdown(SocketShutdown.Send);
    }

    private static string Reason(int code) => code switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    /// <summary>Buffered reads from a connection, each bounded by the read timeout and the server's stop.</summary>
    private sealed class ByteReader(NetworkStream stream, TimeSpan timeout, CancellationToken stop)
    {
        private readonly byte[] _buffer = new byte[16 * 1024];
        /// <summary>
        /// The unread bytes are those from _start up to _end; when the two are equal, ReadByte
        /// refills the buffer.
        /// </summary>
        private int _start;
        private int _end;

        public async Task<string> ReadHead(int max)
        {
            var head = new MemoryStream();
            var matched = 0;
            while (true)
            {
                var b = await ReadByte();
                head.WriteByte(b);
                // Counts how much of CR LF CR LF has been matched. A CR out of turn starts a new
                // match at 1: after CR LF CR (3), another CR gives 1, and LF then gives 2.
                matched = (matched, b) switch
                {
                    (0 or 2, (byte)'\r') => matched + 1,
                    (1 or 3, (byte)'\n') => matched + 1,
                    (_, (byte)'\r') => 1,
                    _ => 0,
                };
                if (matched == 4)
                {
                    return Encoding.ASCII.GetString(head.GetBuffer(), 0, (int)head.Length - 4);
                }

                if (head.Length > max)
                {
                    throw new FormatException("request head too large");
                }
            }
        }

        public async Task<byte[]> ReadExactly(int count)
        {
            var data = new byte[count];
            for (var i = 0; i < count; i++)
            {
                // Goes through the buffer because the start of the body may have arrived together
                // with the head.
                data[i] = await ReadByte();
            }

            return data;
        }

        public async Task<byte[]> ReadChunked(int max)
        {
            var body = new MemoryStream();
            while (true)
            {
                var line = await ReadLine();
                // The size is hexadecimal and anything after ';' is dropped: "1A;x=1" gives 26.
                var size = int.Parse(line.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (size == 0)
                {
                    // Reads past trailer lines, which are discarded, up to the empty line that
                    // ends the body.
                    while ((await ReadLine()).Length > 0)
                    {
                    }

                    return body.ToArray();
                }

                // Checked before the chunk is read, so no array is allocated for a chunk that
                // breaks the limit.
                if (body.Length + size > max)
                {
                    throw new FormatException("request body too large");
                }

                body.Write(await ReadExactly(size));
                // Consumes the line break after the chunk's data; otherwise it would be taken for
                // the next size line.
                await ReadLine();
            }
        }

        private async Task<string> ReadLine()
        {
            var sb = new StringBuilder();
            while (true)
            {
                var b = await ReadByte();
                if (b == '\n')
                {
                    return sb.ToString().TrimEnd('\r');
                }

                sb.Append((char)b);
                if (sb.Length > 8192)
                {
                    throw new FormatException("line too long");
                }
            }
        }

        private async ValueTask<byte> ReadByte()
        {
            if (_start == _end)
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
                // The timer starts anew at each refill, so it limits silence between arrivals, not
                // the length of the whole request.
                cts.CancelAfter(timeout);
                _end = await stream.ReadAsync(_buffer, cts.Token);
                _start = 0;
                // A read of zero bytes means the client closed its side before the request was
                // complete.
                if (_end == 0)
                {
                    throw new IOException("connection closed");
                }
            }

            return _buffer[_start++];
        }
    }
}
