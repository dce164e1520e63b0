/*
 * Tests the static Log from two sides. Eight threads write at once through a file sink while a
 * throwing sink is registered beside it, and the file must still hold whole lines. The second test
 * checks that the fixture's capture sink takes lines of its own world and leaves out those of
 * another. Sinks added to Log are shared with tests running at the same time, so the first test
 * removes its own when done.
 */
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Runtime;

public sealed class LogTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Registered after the file sink, so an exception from one sink must neither cost the file a
    /// line nor escape into the writing thread.
    /// </summary>
    private sealed class FailingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("sink broke");
    }

    [Fact]
    public void FileSinkKeepsEveryLineWhole_WhenManyThreadsWrite()
    {
        var file = Path.Combine(_f.Paths.PersistentDataPath, "logs", "engine.log");
        var failing = new FailingSink();
        // The inner block closes the file before it is read back below.
        using (var sink = new FileLogSink(file))
        {
            Log.AddSink(sink);
            Log.AddSink(failing);
            try
            {
                var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
                {
                    for (var i = 0; i < 200; i++)
                    {
                        if (i % 2 == 0)
                        {
                            Log.Info($"info {t}:{i}");
                        }
                        else
                        {
                            Log.Error($"error {t}:{i}");
                        }
                    }
                })).ToArray();
                foreach (var t in threads)
                {
                    t.Start();
                }

                // The bounded join turns a deadlock in the log into a failed assertion instead of
                // a hung test run.
                foreach (var t in threads)
                {
                    Assert.True(t.Join(TimeSpan.FromSeconds(20)));
                }
            }
            finally
            {
                // Both sinks leave Log before the using block disposes the file sink; otherwise
                // lines from other tests could still be sent to a closed file.
                Log.RemoveSink(sink);
                Log.RemoveSink(failing);
            }
        }

        // Other tests log at the same time; count only this test's lines, which must each be whole.
        var lines = File.ReadAllLines(file).Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^(I info|E error) [0-7]:\d+$")).ToArray();
        // 8 threads of 200 lines give 1600; even values of i log info and odd ones error, so each
        // level gets 100 lines per thread, 800 in all.
        Assert.Equal(1600, lines.Length);
        Assert.Equal(800, lines.Count(l => l.StartsWith("E error ")));
        Assert.Equal(800, lines.Count(l => l.StartsWith("I info ")));

        // Lines written by this world's threads reach its capture sink; levels are kept.
        Assert.Equal(800, _f.Logs.Errors.Count(e => e.StartsWith("error ")));
        Assert.Equal(800, _f.Logs.Infos.Count(e => e.StartsWith("info ")));
    }

    [Fact]
    public void CaptureOfOneWorldIgnoresLinesOfAnother()
    {
        using var other = new HeadlessHost();
        Log.Error("written while the other world is current");
        // Creating the second host made it the current world; stepping this one makes it current
        // again, so the next line lands in this capture sink.
        _f.Host.Step();
        Log.Error("written in this world");
        Assert.DoesNotContain(_f.Logs.Errors, e => e.Contains("other world"));
        Assert.Contains(_f.Logs.Errors, e => e.Contains("this world"));
    }
}
