/*
 * Runs the server process: it builds the options from the command line, starts HTTP and then TCP,
 * and blocks until a signal arrives. The release and voice endpoints must be in httpOptions before
 * HttpServer.StartAsync receives it. A release that fails to load ends the process with 1 before
 * either listener starts.
 */
using System.Runtime.InteropServices;
using Tolvo.Server.Http;
using Tolvo.Server.Release;
using Tolvo.Server.Tcp;
using Tolvo.Server.Voice;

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
            // Suppresses the default termination, so Main can wake from its wait and shut down in
            // order.
            context.Cancel = true;
            stop.Set();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        var httpOptions = HttpServerOptions.FromArgs(args, 8080);
        if (ContentRelease.FolderFromArgs(args) is { } release)
        {
            ContentRelease content;
            string? key;
            try
            {
                // Read inside the try, so an unreadable key file is reported like a bad release;
                // without a key, Load skips the signature check.
                key = ContentRelease.KeyFromArgs(args) is { } keyFile ? File.ReadAllText(keyFile) : null;
                content = ContentRelease.Load(release, key);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"content release {release} not served: {e.Message}");
                return 1;
            }

            httpOptions.Endpoints.Add(content.Map);
            Console.WriteLine($"content release from {release}, version {content.Version}, "
                + (key is not null ? "signature checked" : content.IsSigned ? "signed" : "NOT signed: clients refuse its list"));
        }

        using var voice = new VoiceStore(VoiceOptions.FromArgs(args));
        httpOptions.Endpoints.Add(voice.Map);
        Console.WriteLine($"voice messages in {voice.Folder}, at most {voice.MaxBytes} bytes each");
        var http = HttpServer.StartAsync(httpOptions).GetAwaiter().GetResult();
        Console.WriteLine("HTTP on " + http.BaseAddress);
        using var tcp = TcpGameServer.Start(TcpGameServerOptions.FromArgs(args, 9100));
        Console.WriteLine("TCP on " + tcp.EndPoint);
        stop.Wait();
        Console.WriteLine("stopping");
        // HTTP is stopped first, by hand; the using declarations then release TCP and the voice
        // store in reverse order, so the store outlives both servers.
        http.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
