/*
 * Runs one of two stand-alone tools when the first argument names it, passing on the rest, and
 * otherwise hands all arguments to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Tolvo.Bench.Net;

namespace Tolvo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["flood-peer", .. var rest]:
                return FloodPeer.Serve(rest);
            case ["tcp-pairs", .. var rest]:
                return TcpPairs.Run(rest);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
