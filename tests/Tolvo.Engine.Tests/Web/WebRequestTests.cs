/*
 * Runs WebRequest against a loopback server and temporary files, covering downloads, decoding,
 * uploads, time-outs, disposal and certificate refusal. A test maps an answer on the server,
 * builds a request with one of the static factories and hands it to Wait, which sends it and
 * blocks until IsDone. Results are read from the request afterwards: problems show up as text in
 * Error, not as exceptions. Only the routine test needs an engine, since the others complete
 * without any frame being stepped.
 */
using System.Collections;
using System.Text;
using Tolvo.Engine;
using Tolvo.Engine.Tests.Assets;
using Tolvo.TestKit;
using Tolvo.TestKit.Http;

namespace Tolvo.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Upper limit for a wait, so that a request that hangs fails its test and does not block the
    /// run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);
    private readonly LoopbackHttpServer _server = new();
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Sends and polls IsDone without stepping an engine. The same request comes back, and the
    /// caller has to dispose it. Settings such as Timeout must be in place before this call.
    /// </summary>
    private static WebRequest Wait(WebRequest r)
    {
        r.Send();
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, Bound), "request did not finish: " + r.Url);
        return r;
    }

    /// <summary>The same file as a loopback address and as each kind of local address.</summary>
    private IEnumerable<string> Addresses(string name, byte[] bytes, string contentType)
    {
        var path = _dir.File(name);
        File.WriteAllBytes(path, bytes);
        _server.Map("/files/" + name, HttpAnswer.Ok(bytes, contentType));
        Assert.StartsWith("/", path);
        return
        [
            _server.Url("/files/" + name),
            "file://" + path, // file:///tmp/...
            "file:///" + path, // the four-slash form a persistent path starting with "/" produces
            path, // bare absolute path
        ];
    }

    [Fact]
    public void Each_get_kind_works_over_every_address_form()
    {
        var text = "第一行\nline two";
        var png = Samples.Png(6, 3);
        var wav = Samples.Wav(400, 8000);
        var mp3 = Samples.SilentMp3(4);
        foreach (var url in Addresses("note.txt", Samples.Utf8Bom(text), "text/plain"))
        {
            using var r = Wait(WebRequest.Get(url));
            Assert.True(r.Error is null, url + ": " + r.Error);
            // Local files report 200 as well, so callers need not tell them from HTTP answers.
            Assert.Equal(200, r.ResponseCode);
            // Data keeps the byte order mark of the file, while Text comes without it.
            Assert.Equal(Samples.Utf8Bom(text), r.Data);
            Assert.Equal(text, r.Text);
        }

        foreach (var url in Addresses("pic.png", png, "image/png"))
        {
            using var r = Wait(WebRequest.GetTexture(url));
            Assert.True(r.Error is null, url + ": " + r.Error);
            // Compares decoded pixels with the source gradient, so a flipped or reordered image
            // fails, not only one of the wrong size.
            Assert.Equal(Samples.Gradient(6, 3).GetPixels32(), r.Texture!.GetPixels32());
        }

        foreach (var url in Addresses("beep.wav", wav, "audio/wav"))
        {
            using var r = Wait(WebRequest.GetAudioClip(url, AudioFormat.Wav));
            Assert.True(r.Error is null, url + ": " + r.Error);
            Assert.Equal((400, 1, 8000), (r.AudioClip!.Samples, r.AudioClip.Channels, r.AudioClip.Frequency));
        }

        foreach (var url in Addresses("voice.mp3", mp3, "audio/mpeg"))
        {
            using var r = Wait(WebRequest.GetAudioClip(url, AudioFormat.Mpeg));
            Assert.True(r.Error is null, url + ": " + r.Error);
            Assert.Equal(44100, r.AudioClip!.Frequency);
            Assert.True(r.AudioClip.Samples > 0);
        }
    }

    /// <summary>
    /// Pairs a path with a fragment its error must contain. "/missing" is never mapped, so the
    /// server itself answers it with 404.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "/missing", "404" },
        { "/boom", "500" },
        { "/short", "transport failure" },
        { "/not-a-picture", "decode failure" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_give_an_error_text(string path, string expected)
    {
        _server.Map("/boom", HttpAnswer.Status(500, "broken"));
        // Announces 1000 bytes but delivers 100, so the transfer breaks after a good status line.
        _server.Map("/short", HttpAnswer.ShortBody(new byte[100], 1000));
        // The transfer succeeds here and only decoding as a texture can fail, which gives a
        // different error text.
        _server.Map("/not-a-picture", HttpAnswer.Text("just text"));
        using var r = Wait(WebRequest.GetTexture(_server.Url(path)));
        Assert.Contains(expected, r.Error);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void Local_and_unsupported_addresses_fail_with_an_error_text()
    {
        // Covers a missing file in three notations, an unsupported scheme, a relative path and an
        // empty address. Each must finish with an error rather than throw from Get or Send.
        foreach (var url in new[] { "file://" + _dir.File("none.txt"), _dir.File("none.txt"), "file:////nowhere/at/all", "ftp://127.0.0.1/x", "relative/path.txt", "" })
        {
            using var r = Wait(WebRequest.Get(url));
            Assert.False(string.IsNullOrEmpty(r.Error), url);
            Assert.Null(r.Data);
        }

        using var audio = Wait(WebRequest.GetAudioClip("file://" + _dir.File("none.mp3"), AudioFormat.Mpeg));
        Assert.Contains("file not found", audio.Error);

        var junk = _dir.File("junk.mp3");
        File.WriteAllBytes(junk, Encoding.ASCII.GetBytes("not audio at all"));
        using var bad = Wait(WebRequest.GetAudioClip("file://" + junk, AudioFormat.Mpeg));
        Assert.Contains("decode failure", bad.Error);
        // The bytes were read before decoding failed, so Data stays available beside the error,
        // unlike with a missing file.
        Assert.NotNull(bad.Data);
    }

    [Fact]
    public void Multipart_post_arrives_with_fields_and_file_intact()
    {
        _server.Map("/upload", HttpAnswer.Text("{\"code\":1}"));
        // As 7 is odd, each run of 256 bytes holds every byte value once, so line breaks, dashes
        // and zeros all have to pass through the multipart body unchanged.
        var file = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
        var form = new WebForm();
        form.AddField("uid", "10086");
        form.AddField("zoneid", "区1");
        form.AddBinaryData("file", file, "1735500000000.mp3");
        using var r = Wait(WebRequest.Post(_server.Url("/upload"), form));
        Assert.Null(r.Error);
        Assert.Equal("{\"code\":1}", r.Text);

        var hit = Assert.Single(_server.Hits);
        Assert.Equal("POST", hit.Method);
        var parts = hit.Multipart();
        // Parts must arrive in the order in which they were added; the indexes below depend on it.
        Assert.Equal(["uid", "zoneid", "file"], parts.Select(p => p.Name));
        Assert.Equal("10086", parts[0].Text);
        Assert.Equal("区1", parts[1].Text);
        Assert.Null(parts[0].FileName);
        Assert.Equal("1735500000000.mp3", parts[2].FileName);
        Assert.Equal(file, parts[2].Data);
    }

    [Fact]
    public void Urlencoded_post_sends_its_fields()
    {
        _server.Map("/form", HttpAnswer.Text("ok"));
        // The blank, & and = would split or alter the field if they were sent unescaped, and the
        // city needs percent-encoded UTF-8.
        using var r = Wait(WebRequest.PostForm(_server.Url("/form"),
            [new("name", "a b&c=d"), new("city", "北京")]));
        Assert.Null(r.Error);
        var hit = Assert.Single(_server.Hits);
        Assert.StartsWith("application/x-www-form-urlencoded", hit.Header("Content-Type"));
        Assert.Equal(new Dictionary<string, string> { ["name"] = "a b&c=d", ["city"] = "北京" }, hit.Form());
    }

    [Fact]
    public void Body_without_length_and_delayed_answers_complete()
    {
        // Without a length the client must read until the body ends, and 100,000 bytes are too
        // many to count on a single read.
        var body = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        _server.Map("/stream", HttpAnswer.NoContentLength(body));
        _server.Map("/slow", HttpAnswer.Text("late").After(TimeSpan.FromMilliseconds(300)));
        using var stream = Wait(WebRequest.Get(_server.Url("/stream")));
        Assert.Null(stream.Error);
        Assert.Equal(body, stream.Data);
        using var slow = Wait(WebRequest.Get(_server.Url("/slow")));
        Assert.Equal("late", slow.Text);
    }

    [Fact]
    public void A_stalled_server_is_ended_by_a_timeout_asked_for_or_by_dispose()
    {
        _server.Map("/stall", HttpAnswer.Stall());
        var timed = WebRequest.Get(_server.Url("/stall"));
        // Has to be set before Wait, which sends at once.
        timed.Timeout = 1;
        Wait(timed);
        Assert.Equal("request timed out", timed.Error);

        // No time-out of its own: a request sent after it is answered while it still waits.
        var waiting = WebRequest.Get(_server.Url("/stall")).Send();
        // Makes sure the stalled request has reached the server before the next one goes out;
        // otherwise the two might not overlap.
        Assert.NotNull(_server.WaitForHit("/stall", Bound));
        _server.Map("/after", HttpAnswer.Text("after"));
        using (var after = Wait(WebRequest.Get(_server.Url("/after"))))
        {
            Assert.Equal("after", after.Text);
        }

        // Still pending although a later request was answered, so requests do not queue behind one
        // another.
        Assert.False(waiting.IsDone);
        waiting.Dispose();
        // The abort may complete on another thread, hence the polling; IsDone and Error stay
        // readable after Dispose.
        Assert.True(SpinWait.SpinUntil(() => waiting.IsDone, Bound));
        Assert.Equal("request aborted", waiting.Error);
    }

    /// <summary>
    /// LocalPath reduces three or four slashes to one root, drops the localhost host and decodes
    /// %20 to a blank. A bare absolute path passes as it is, while http addresses and relative
    /// paths give null.
    /// </summary>
    [Fact]
    public void Four_slash_addresses_name_the_local_root()
    {
        Assert.Equal("/home/u/a.mp3", WebRequest.LocalPath("file:////home/u/a.mp3"));
        Assert.Equal("/home/u/a.mp3", WebRequest.LocalPath("file:///home/u/a.mp3"));
        Assert.Equal("/home/u/a b.txt", WebRequest.LocalPath("file:///home/u/a%20b.txt"));
        Assert.Equal("/etc/x", WebRequest.LocalPath("file://localhost/etc/x"));
        Assert.Equal("/srv/x", WebRequest.LocalPath("/srv/x"));
        Assert.Null(WebRequest.LocalPath("http://127.0.0.1/x"));
        Assert.Null(WebRequest.LocalPath("x/y"));
    }

    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public string? Text;

        public IEnumerator Run()
        {
            // The request lives across the yield and is disposed when the routine ends, so its
            // result is copied to Text first.
            using var r = WebRequest.Get(Url);
            yield return r.Send();
            // Storing the error when there is one ends the waiting loop on failure too, and the
            // final assertion then shows the reason.
            Text = r.Error ?? r.Text;
        }
    }

    [Fact]
    public void A_routine_waits_for_a_request()
    {
        using var f = new EngineFixture();
        _server.Map("/hello", HttpAnswer.Text("hi").After(TimeSpan.FromMilliseconds(100)));
        var fetcher = new SceneObject("fetch").AddComponent<Fetcher>()!;
        fetcher.Url = _server.Url("/hello");
        fetcher.StartRoutine(fetcher.Run());
        var deadline = DateTime.UtcNow + Bound;
        // The routine resumes only when the engine steps, so blocking as Wait does would never
        // finish; the deadline ends the loop if no answer comes.
        while (fetcher.Text is null && DateTime.UtcNow < deadline)
        {
            f.Step();
            Thread.Sleep(2);
        }

        Assert.Equal("hi", fetcher.Text);
    }
}

/// <summary>
/// Stands up a one-shot TLS server with a self-signed certificate and checks that WebRequest
/// refuses it in the handshake.
/// </summary>
public sealed class WebRequestCertificateTests
{
    [Fact]
    public async Task An_untrusted_certificate_is_refused()
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var req = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Names the loopback address in the certificate, so the host matches and missing trust is
        // left as the ground for refusal. The validity dates below serve the same end.
        var san = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The Pfx export carries the private key along, which the server side needs for the
        // handshake.
        using var cert = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(made.Export(
            System.Security.Cryptography.X509Certificates.X509ContentType.Pfx), null);

        // Port 0 lets the system choose a free port, read back below.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(cts.Token);
            using var ssl = new System.Net.Security.SslStream(client.GetStream());
            // When the client refuses, the handshake or the write throws on this side; catching
            // that lets the server task end normally.
            try
            {
                await ssl.AuthenticateAsServerAsync(new System.Net.Security.SslServerAuthenticationOptions { ServerCertificate = cert }, cts.Token);
                // A complete, valid answer: a client that accepted the certificate would get "ok"
                // and fail the assertions.
                await ssl.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), cts.Token);
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or OperationCanceledException)
            {
            }
        });

        try
        {
            using var r = WebRequest.Get($"https://127.0.0.1:{port}/secret").Send();
            Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(15)));
            Assert.StartsWith("transport failure", r.Error);
            Assert.Null(r.Data);
        }
        finally
        {
            listener.Stop();
            // Gives the server task up to five seconds to end before cert and cts are disposed.
            // WhenAny does not rethrow a failure of that task.
            await Task.WhenAny(server, Task.Delay(TimeSpan.FromSeconds(5)));
        }
    }
}
