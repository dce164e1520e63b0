using System.Net;
using System.Text;
using System.Text.Json;
using Tolvo.Framework.Tests.Net.Http;
using Tolvo.Server.Http;
using Tolvo.Server.Voice;

namespace Tolvo.Framework.Tests.Voice;

/// <summary>The game's HTTP peer with its voice endpoints on a free loopback port, speaking the test alphabet.</summary>
public sealed class VoiceServer : IAsyncDisposable
{
    private VoiceServer(HttpServer http, VoiceStore store)
    {
        Http = http;
        Store = store;
    }

    public HttpServer Http { get; }

    public VoiceStore Store { get; }

    public string UploadUrl => Url("/voice/upload");

    /// <summary>A few MPEG frames made for the tests: the sample recording of the game.</summary>
    public static byte[] Recording { get; } = File.ReadAllBytes(Path.Combine(TestKit.GameFiles.GameFolder, "PackagedData", "voice", "recording.mp3"));

    public static async Task<VoiceServer> StartAsync(long maxBytes = VoiceOptions.DefaultMaxBytes)
    {
        var store = new VoiceStore(new VoiceOptions { MaxBytes = maxBytes }, TestAlphabet.ServerCodec);
        var options = new HttpServerOptions { Codec = TestAlphabet.ServerCodec };
        options.Endpoints.Add(store.Map);
        return new VoiceServer(await HttpServer.StartAsync(options), store);
    }

    public string Url(string path) => new Uri(Http.BaseAddress, path).ToString();

    /// <summary>The JSON of an upload reply: the variant decoded, then URL-unescaped.</summary>
    public static JsonElement Reply(string body) =>
        JsonDocument.Parse(WebUtility.UrlDecode(Encoding.UTF8.GetString(TestAlphabet.ServerCodec.Decode(body)))).RootElement.Clone();

    public async ValueTask DisposeAsync()
    {
        await Http.DisposeAsync();
        Store.Dispose();
    }
}
