using System.Diagnostics;
using System.Globalization;
using System.Net;
using Tolvo.Engine;

namespace Tolvo.Bench.Net;

/// <summary>
/// The socket manager against the <see cref="FloorReader"/> in alternating pairs, each pair reading the same stream
/// from the same <see cref="FloodPeer"/>; the figure is the median of the pairs' ratios, which a busy machine moves
/// far less than it moves the figures of runs made minutes apart. Each side counts from its first message to its
/// last, so that neither side's connect is measured.
/// <list type="bullet">
/// <item>hand-over: 100,000 messages of 64 B and 1,000 of 64 KiB, frames stepped as fast as they go; wall time.</item>
/// <item>flood: 200,000 messages of 64 B, a frame every millisecond; the process's CPU time per message.</item>
/// </list>
/// <c>dotnet run -c Release --project bench/Tolvo.Bench -- tcp-pairs [pairs] [hand-over|flood]</c>.
/// </summary>
internal static class TcpPairs
{
    private const int Warmups = 6;

    public static int Run(string[] args)
    {
        var pairs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
        Log.SetConsole(false);
        using var host = new HeadlessHost();
        new SceneObject("Kernel").AddComponent<SocketManager>();
        var drain = new SceneObject("floor").AddComponent<FloorDrain>()!;
        var only = args.Length > 1 ? args[1] : "";
        if (only is "" or "hand-over")
        {
            Scenario(host, drain, pairs, "hand-over, 100,000 x 64 B", 100_000, 64, paced: false, cpu: false);
            Scenario(host, drain, pairs, "hand-over, 1,000 x 64 KiB", 1_000, 65_536, paced: false, cpu: false);
        }

        if (only is "" or "flood")
        {
            Scenario(host, drain, pairs, "flood, 200,000 x 64 B, CPU", 200_000, 64, paced: true, cpu: true);
        }
        return 0;
    }

    private static void Scenario(HeadlessHost host, FloorDrain drain, int pairs, string name, int count, int size, bool paced, bool cpu)
    {
        using var peer = FloodPeer.Start(count, size);
        var run = new Pass(host, drain, peer.EndPoint, count, paced);

        // Unmeasured pairs first, until both sides run optimised code.
        for (var w = 0; w < Warmups; w++)
        {
            run.Floor();
            run.Client();
        }

        var floor = new List<Sample>();
        var client = new List<Sample>();
        for (var r = 0; r < pairs; r++)
        {
            if (r % 2 == 0)
            {
                floor.Add(run.Floor());
                client.Add(run.Client());
            }
            else
            {
                client.Add(run.Client());
                floor.Add(run.Floor());
            }
        }

        double Metric(Sample s) => cpu ? s.CpuPerMessageNs : s.WallMs;
        var unit = cpu ? "ns CPU per message" : "ms";
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name}: floor {Median(floor.Select(Metric)):F1} {unit}, socket manager {Median(client.Select(Metric)):F1} {unit}; " +
            $"median ratio of {pairs} pairs {Median(floor.Zip(client, (f, c) => Metric(c) / Metric(f))):F2}, of the best runs {client.Min(Metric) / floor.Min(Metric):F2}" +
            $" (cores: floor {Median(floor.Select(s => s.CpuMs / s.WallMs)):F2}, socket manager {Median(client.Select(s => s.CpuMs / s.WallMs)):F2})"));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private sealed class Pass(HeadlessHost host, FloorDrain drain, IPEndPoint server, int count, bool paced)
    {
        private int got;
        private Mark first;
        private Mark last;

        public Sample Floor()
        {
            got = 0;
            using (var reader = new FloorReader(server) { Callback = (_, _) => Received() })
            {
                drain.Reader = reader;
                while (got < count)
                {
                    Frame();
                }

                drain.Reader = null;
            }

            return Sample.Between(first, last, count - 1);
        }

        public Sample Client()
        {
            got = 0;
            var lost = false;
            SocketManager.InitSocket("pairs");
            SocketManager.connectCallback = ok => lost |= !ok;
            SocketManager.receiveCallback = (_, _) => Received();
            SocketManager.SetSeverAddress(server.Address.ToString(), server.Port);
            SocketManager.ConnectSever();
            while (got < count)
            {
                if (lost)
                {
                    throw new InvalidOperationException("connection lost");
                }

                Frame();
            }

            SocketManager.DestroySocket();

            // Whatever the closed connection still posted goes to no callback.
            host.Step();
            return Sample.Between(first, last, count - 1);
        }

        private void Received()
        {
            got++;
            if (got == 1)
            {
                first = Mark.Now();
            }
            else if (got == count)
            {
                last = Mark.Now();
            }
        }

        private void Frame()
        {
            host.Step();
            if (paced)
            {
                Thread.Sleep(1);
            }
        }
    }

    private readonly record struct Mark(long Wall, TimeSpan Cpu)
    {
        public static Mark Now() => new(Stopwatch.GetTimestamp(), Process.GetCurrentProcess().TotalProcessorTime);
    }

    private readonly record struct Sample(double WallMs, double CpuMs, int Messages)
    {
        public double CpuPerMessageNs => CpuMs * 1e6 / Messages;

        public static Sample Between(Mark a, Mark b, int messages) =>
            new(Stopwatch.GetElapsedTime(a.Wall, b.Wall).TotalMilliseconds, (b.Cpu - a.Cpu).TotalMilliseconds, messages);
    }
}
