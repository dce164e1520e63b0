using System.Globalization;
using System.Runtime.InteropServices;
using Tolvo.Engine;

namespace Tolvo.Game;

public static class Program
{
    /// <summary>Folder of the content release next to the executable, served by the embedded server.</summary>
    public const string ReleaseFolder = "ServerRelease";

    private const string Usage = "usage: Tolvo.Game [--frames N] [--screenshot PATH] [--room arena|cards|chat|list]";

    /// <summary>
    /// Opens the window, starts the embedded server on loopback and runs the game until the window closes or the
    /// process gets SIGINT or SIGTERM (exit code 0 either way).
    /// <c>--frames N</c> stops after N frames; <c>--screenshot PATH</c> writes the last frame (the 30th when no frame
    /// count is given) as a PNG file; <c>--room NAME</c> opens that room straight after the lobby shows.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!TryParse(args, out var frames, out var screenshot, out var room))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        WindowHost host;
        try
        {
            host = new WindowHost(new WindowOptions { Title = "Tolvo" });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        // SIGINT and SIGTERM close the window as its close button does: the frame loop sees the request on the main
        // thread and leaves through the quit handlers and the normal shutdown below.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            host.RequestClose();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using (host)
        {
            host.Device.ClearColor = new Color(0.05f, 0.06f, 0.09f);
            host.Player.Platform.Paths.EnsureWritableFolders();
            GameFonts.Install();
            var settings = GameSettings.Read(Application.PackagedDataPath) with { Room = room };
            using var session = GameSession.Start(host.Player, settings, Path.Combine(AppContext.BaseDirectory, ReleaseFolder));

            var shotAt = screenshot is null ? 0 : frames > 0 ? frames : 30;
            var ran = shotAt > 1 ? host.Run(shotAt - 1) : 0;
            if (screenshot is not null && host.IsOpen)
            {
                host.SaveScreenshot(screenshot);
                ran++;
                Log.Info($"screenshot written: {Path.GetFullPath(screenshot)}");
            }

            if (frames <= 0 || ran < frames)
            {
                ran += host.Run(frames > 0 ? frames - ran : 0);
            }

            Log.Info($"ran {ran} frames");

            // Quit handlers, then the scene (the client closes its sockets), then the embedded server.
            host.Player.Shutdown();
        }

        return 0;
    }

    private static bool TryParse(string[] args, out int frames, out string? screenshot, out string room)
    {
        frames = 0;
        screenshot = null;
        room = "";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length && args[i + 1].Length > 0:
                    screenshot = args[++i];
                    break;
                case "--room" when i + 1 < args.Length && GameStart.RoomNames.Contains(args[i + 1], StringComparer.Ordinal):
                    room = args[++i];
                    break;
                default:
                    return false;
            }
        }

        return true;
    }
}
