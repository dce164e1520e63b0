using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tolvo.Game.Tests;

/// <summary>
/// One run of a built program of the repository (the game or the console server) as a child process, with its
/// output lines kept as they come, waits on those lines, signals, and a bounded wait for the exit. Disposing kills
/// a run that is still going.
/// </summary>
internal sealed partial class ProgramRun : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly List<string> _out = [];
    private readonly List<string> _err = [];
    private readonly object _gate = new();
    private bool _ended;

    private ProgramRun(string executable, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var info = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(executable)!,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment)
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Add(_out, e.Data);
        _process.ErrorDataReceived += (_, e) => Add(_err, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The output folder of a program of the repository, built in the configuration of these tests.</summary>
    public static string BuiltFolder(string project) =>
        Path.Combine(Tolvo.TestKit.RepoFiles.Root, "src", project, "bin", Configuration, "net10.0");

    public static ProgramRun Start(string executable, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment) =>
        new(executable, args, environment);

    public string[] Out
    {
        get
        {
            lock (_gate)
            {
                return [.. _out];
            }
        }
    }

    public string[] Err
    {
        get
        {
            lock (_gate)
            {
                return [.. _err];
            }
        }
    }

    public string Transcript => "stdout:\n" + string.Join('\n', Out) + "\nstderr:\n" + string.Join('\n', Err);

    /// <summary>Waits until standard output has a line that matches; the match, or null when the program ended or time ran out first.</summary>
    public Match? WaitForLine(string pattern)
    {
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        var deadline = Stopwatch.StartNew();
        lock (_gate)
        {
            while (true)
            {
                foreach (var line in _out)
                {
                    if (regex.Match(line) is { Success: true } m)
                    {
                        return m;
                    }
                }

                if ((_process.HasExited && _ended) || deadline.Elapsed > Limit)
                {
                    return null;
                }

                Monitor.Wait(_gate, TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>Sends a signal (SIGINT, SIGTERM, …) to the program.</summary>
    public void Signal(PosixSignal signal)
    {
        var number = signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => throw new ArgumentOutOfRangeException(nameof(signal)),
        };
        if (Kill(_process.Id, number) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {number}) failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>The exit code, once the program ended and its output was read; fails the test after the time limit.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Limit))
        {
            Assert.Fail("the program did not end in time\n" + Transcript);
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    private void Add(List<string> lines, string? line)
    {
        lock (_gate)
        {
            if (line is null)
            {
                _ended |= ReferenceEquals(lines, _out);
            }
            else
            {
                lines.Add(line);
            }

            Monitor.PulseAll(_gate);
        }
    }

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
