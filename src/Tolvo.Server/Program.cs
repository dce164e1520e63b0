using Tolvo.Server.Http;

namespace Tolvo.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tolvo server");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };

        var http = HttpServer.StartAsync(HttpServerOptions.FromArgs(args, 8080)).GetAwaiter().GetResult();
        Console.WriteLine("HTTP on " + http.BaseAddress);
        stop.Wait();
        http.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
