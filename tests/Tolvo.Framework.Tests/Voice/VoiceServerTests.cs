/*
 * Uploads and downloads voice recordings over real HTTP and checks both the replies and the files
 * left on disk. xUnit makes a new class instance for each test case, so InitializeAsync gives each
 * one its own server and DisposeAsync takes it down. A test builds a request body with Form, posts
 * it with Upload, which also decodes the reply, and then looks into the store's folder or fetches
 * a path with the shared client. The option parsing test at the end works on VoiceOptions alone.
 */
using System.Net;
using System.Net.Http.Headers;
using Tolvo.Server.Voice;

namespace Tolvo.Framework.Tests.Voice;

public sealed class VoiceServerTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the test instances, since it holds no state of a single server; the timeout turns
    /// a hung request into a failure after 20 seconds.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private VoiceServer _server = null!;

    /// <summary>
    /// The limit is 64 * 1024 = 65536 bytes, the number that the oversized rows of Refused expect
    /// in the reason.
    /// </summary>
    public async Task InitializeAsync() => _server = await VoiceServer.StartAsync(maxBytes: 64 * 1024);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Builds an upload body in which a null argument leaves its part out altogether, while an
    /// empty array still sends a file part with no bytes.
    /// </summary>
    private static MultipartFormDataContent Form(string? uid, string? zone, byte[]? file, string fileName = "1700000000000.mp3")
    {
        var form = new MultipartFormDataContent();
        if (uid is not null)
        {
            form.Add(new StringContent(uid), "uid");
        }

        if (zone is not null)
        {
            form.Add(new StringContent(zone), "zoneid");
        }

        if (file is not null)
        {
            var part = new ByteArrayContent(file);
            part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            form.Add(part, "file", fileName);
        }

        return form;
    }

    /// <summary>
    /// Returns the HTTP status beside the JSON because the two are separate answers: a refused
    /// upload also comes with status 200 and says so only in its code.
    /// </summary>
    private async Task<(HttpStatusCode Status, System.Text.Json.JsonElement Reply)> Upload(HttpContent content)
    {
        using var response = await Client.PostAsync(_server.UploadUrl, content);
        return (response.StatusCode, VoiceServer.Reply(await response.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task AnUploadIsStoredUnderTheServersOwnNameAndServedBack()
    {
        // The file name sent tries to climb out of the folder; the stored name must owe nothing to
        // it.
        var (status, reply) = await Upload(Form("7", "1", VoiceServer.Recording, "../../escape.mp3"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, reply.GetProperty("code").GetInt32());
        var address = reply.GetProperty("data").GetProperty("path").GetString()!;
        // The dots of the base address are escaped so that they match only dots; the name must be
        // 32 lower-case hex digits and ".mp3".
        Assert.Matches("^" + _server.Url("/voice/").Replace(".", "\\.") + "[0-9a-f]{32}\\.mp3$", address);
        // Exactly one file may exist, and its name must be the last segment of the address in the
        // reply.
        Assert.Equal([Path.GetFileName(address)], Directory.GetFiles(_server.Store.Folder).Select(Path.GetFileName));

        using var response = await Client.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("audio/mpeg", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(VoiceServer.Recording.Length, response.Content.Headers.ContentLength);
        Assert.Equal(VoiceServer.Recording, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal((1, 1), (_server.Store.Uploads, _server.Store.DownloadsOf(Path.GetFileName(address))));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "no uid", "\"uid\"" },
        { "no zone", "\"zoneid\"" },
        { "no file", "\"file\"" },
        { "empty file", "empty" },
        { "oversized file", "larger than 65536" },
        { "oversized request", "larger than 65536" },
        { "not audio", "not MPEG" },
        { "not a form", "not a multipart form" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task ARefusedUploadAnswersCodeZeroWithAReasonAndStoresNothing(string upload, string reason)
    {
        // The tag makes the content pass as audio, so the missing form field is the only reason
        // left to refuse.
        var id3 = "ID3"u8.ToArray().Concat(new byte[100]).ToArray();
        // The oversized file is 2 + 65536 = 65538 bytes, just over the limit, and the oversized
        // request goes far beyond it with 307202. Both start with an MPEG frame sync, so their
        // size and not their content decides.
        HttpContent content = upload switch
        {
            "no uid" => Form(null, "1", id3),
            "no zone" => Form("7", null, id3),
            "no file" => Form("7", "1", null),
            "empty file" => Form("7", "1", []),
            "oversized file" => Form("7", "1", [0xFF, 0xF3, .. new byte[64 * 1024]]),
            "oversized request" => Form("7", "1", [0xFF, 0xF3, .. new byte[300 * 1024]]),
            "not audio" => Form("7", "1", "RIFF...."u8.ToArray()),
            _ => new FormUrlEncodedContent([new("uid", "7"), new("zoneid", "1")]),
        };

        var (status, reply) = await Upload(content);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, reply.GetProperty("code").GetInt32());
        Assert.Contains(reason, reply.GetProperty("msg").GetString(), StringComparison.Ordinal);
        // A refusal must leave nothing behind, not even a partly written file.
        Assert.Empty(Directory.GetFiles(_server.Store.Folder));
    }

    [Fact]
    public async Task AnID3TaggedRecordingIsTakenAndOnlyStoredNamesAreServed()
    {
        var (_, reply) = await Upload(Form("7", "1", "ID3"u8.ToArray().Concat(VoiceServer.Recording).ToArray()));
        Assert.Equal(1, reply.GetProperty("code").GetInt32());
        var stored = Path.GetFileName(reply.GetProperty("data").GetProperty("path").GetString()!);
        // Two files that do exist are planted: one in the folder under a name the store did not
        // give, one in the parent folder. A 404 for them therefore means refusal, not absence.
        File.WriteAllText(Path.Combine(_server.Store.Folder, "notes.mp3"), "not a message");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_server.Store.Folder)!, "secret.mp3"), "outside");

        // Near misses of the stored name are asked for too: upper case, without its four-character
        // extension, and with a letter added. The all-digit-and-letter name has the right form but
        // belongs to no upload.
        foreach (var path in new[]
        {
            "/voice/notes.mp3", "/voice/..%2Fsecret.mp3", "/voice/%2E%2E/secret.mp3", "/voice/" + stored.ToUpperInvariant(),
            "/voice/" + stored[..^4], "/voice/" + stored + "x", "/voice/0123456789abcdef0123456789abcdef.mp3", "/voice/upload",
        })
        {
            using var response = await Client.GetAsync(_server.Url(path));
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {response.StatusCode}");
        }
    }

    [Fact]
    public void TheOptionsComeFromTheCommandLine()
    {
        var options = VoiceOptions.FromArgs(["--http-port", "0", "--voice-dir", "/tmp/v", "--voice-max-bytes", "2048"]);
        Assert.Equal(("/tmp/v", 2048L), (options.Folder, options.MaxBytes));
        // Without arguments the folder stays null and the size limit is the default.
        Assert.Equal((null, VoiceOptions.DefaultMaxBytes), (VoiceOptions.FromArgs([]).Folder, VoiceOptions.FromArgs([]).MaxBytes));
        // A limit of zero is rejected while parsing.
        Assert.Throws<FormatException>(() => VoiceOptions.FromArgs(["--voice-max-bytes", "0"]));
    }
}
