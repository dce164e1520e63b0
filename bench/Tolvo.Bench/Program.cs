using BenchmarkDotNet.Running;

namespace Tolvo.Bench;

public static class Program
{
    /// <summary>"window ..." runs one window benchmark in this process (see window-bench.sh); anything else goes to the benchmark switcher.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
        {
            return Rendering.WindowBench.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
