using Tolvo.Engine;

namespace Tolvo.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var frames = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length)
            {
                frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        using var host = new HeadlessHost();
        host.StepFrames(Math.Max(frames, 1));
        Log.Info($"ran {host.Player.Time.FrameCount} frames");
        return 0;
    }
}
