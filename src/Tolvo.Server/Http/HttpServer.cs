/*
 * Runs a Kestrel web server inside another program and reports the address a client can reach it
 * at. StartAsync is the way in: it settles the codec, configures one listener, maps the endpoints,
 * starts the host and only then builds the HttpServer around the running application. The same
 * codec instance goes to the script endpoints and to the Codec property, so callers can encode and
 * decode as the endpoints do. The owner must dispose the object to stop listening.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tolvo.Server.Http;

/// <summary>The HTTP side of the game's peer on Kestrel, embeddable: start it, read its address, dispose it.</summary>
public sealed class HttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private HttpServer(WebApplication app, Uri baseAddress, Base64VariantCodec codec)
    {
        _app = app;
        BaseAddress = baseAddress;
        Codec = codec;
    }

    /// <summary>"http://127.0.0.1:port/" or the HTTPS equivalent.</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    public Base64VariantCodec Codec { get; }

    /// <summary>Starts listening; the alphabet is checked first, so a bad setting stops the start.</summary>
    public static async Task<HttpServer> StartAsync(HttpServerOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var codec = options.Codec ?? Base64VariantCodec.LoadDefault();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();

        // The embedding program owns the process's signals; the default console lifetime would take SIGINT and
        // SIGTERM and stop only this server.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.Address, options.Port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                // Without a certificate the listener speaks plain HTTP; the scheme of BaseAddress
                // follows from this choice.
                if (options.Certificate is { } certificate)
                {
                    listen.UseHttps(certificate);
                }
            });
        });

        var app = builder.Build();
        ScriptEndpoints.Map(app, codec);
        // The caller's endpoints are added after the script endpoints and before the host starts
        // listening.
        foreach (var map in options.Endpoints)
        {
            map(app);
        }

        await app.StartAsync(cancellation).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First();
        var bound = new Uri(address);
        var host = options.Address.Equals(IPAddress.Any) ? "127.0.0.1" : options.Address.ToString();
        if (options.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            host = options.Address.Equals(IPAddress.IPv6Any) ? "[::1]" : "[" + options.Address + "]";
        }

        return new HttpServer(app, new Uri($"{bound.Scheme}://{host}:{bound.Port}/"), codec);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Requests still running get up to five seconds to finish; the application is disposed
            // even if stopping throws.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(limit.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
