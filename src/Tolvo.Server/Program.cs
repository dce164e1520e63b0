using System.Runtime.InteropServices;
using Tolvo.Server.Http;
using Tolvo.Server.Release;
using Tolvo.Server.Tcp;

namespace Tolvo.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tolvo server");
        // Ctrl+C (SIGINT) and SIGTERM both stop the servers and end with 0.
        using var stop = new ManualResetEventSlim();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Set();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        var httpOptions = HttpServerOptions.FromArgs(args, 8080);
        if (ContentRelease.FolderFromArgs(args) is { } release)
        {
            httpOptions.Endpoints.Add(ContentRelease.Load(release).Map);
            Console.WriteLine("content release from " + release);
        }

        var http = HttpServer.StartAsync(httpOptions).GetAwaiter().GetResult();
        Console.WriteLine("HTTP on " + http.BaseAddress);
        using var tcp = TcpGameServer.Start(TcpGameServerOptions.FromArgs(args, 9100));
        Console.WriteLine("TCP on " + tcp.EndPoint);
        stop.Wait();
        Console.WriteLine("stopping");
        http.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
