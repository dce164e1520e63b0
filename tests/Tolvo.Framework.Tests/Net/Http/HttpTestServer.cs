using System.Security.Cryptography.X509Certificates;
using Tolvo.Server.Http;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Net.Http;

/// <summary>The game's HTTP peer on a free loopback port, speaking the test alphabet.</summary>
public sealed class HttpTestServer : IAsyncLifetime
{
    public HttpServer Server { get; private set; } = null!;

    public string Url(string pathAndQuery) => new Uri(Server.BaseAddress, pathAndQuery).ToString();

    public static Task<HttpServer> StartAsync(X509Certificate2? certificate = null) =>
        HttpServer.StartAsync(new HttpServerOptions { Codec = TestAlphabet.ServerCodec, Certificate = certificate });

    public async Task InitializeAsync() => Server = await StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

internal static class FrameSteps
{
    /// <summary>Steps frames, letting real time pass, until the condition holds; fails after <paramref name="limitMs"/>.</summary>
    public static void Until(this EngineFixture world, Func<bool> condition, int limitMs = 10_000)
    {
        var deadline = Environment.TickCount64 + limitMs;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "the condition did not come true in time");
            Thread.Sleep(2);
            world.Step();
        }
    }
}
