using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Routing;

namespace Tolvo.Server.Http;

/// <summary>Where and how the HTTP side listens.</summary>
public sealed class HttpServerOptions
{
    /// <summary>Listening address; loopback unless asked otherwise.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>Listening port; 0 picks a free one (see <see cref="HttpServer.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Serves HTTPS with this certificate (it must carry its private key) when set.</summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>The Base64 variant shared with the client; the setting file next to the program when not set.</summary>
    public Base64VariantCodec? Codec { get; set; }

    /// <summary>Further endpoints to map (other services of the game's peer add theirs here).</summary>
    public List<Action<IEndpointRouteBuilder>> Endpoints { get; } = [];

    /// <summary>Reads "--http-port N" and "--http-address A" from a command line.</summary>
    public static HttpServerOptions FromArgs(IReadOnlyList<string> args, int defaultPort)
    {
        var options = new HttpServerOptions { Port = defaultPort };
        for (var i = 0; i + 1 < args.Count; i++)
        {
            switch (args[i])
            {
                case "--http-port":
                    options.Port = int.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture);
                    break;
                case "--http-address":
                    options.Address = IPAddress.Parse(args[++i]);
                    break;
            }
        }

        return options;
    }
}
