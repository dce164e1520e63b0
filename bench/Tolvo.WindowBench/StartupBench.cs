using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Tweening;
using Tolvo.Engine.UI;
using Tolvo.TestKit;

namespace Tolvo.WindowBench;

/// <summary>
/// Launch to the first lobby frame of the game against its floor, run alternately, one process each: the game's own
/// executable until the lobby starts connecting (the frame its start screen closes on), and a process that opens the
/// same window and runs the two 1 s fades over the start screen's picture that the start sequence prescribes.
/// </summary>
internal static class StartupBench
{
    /// <summary>What the game logs in the frame the lobby is built.</summary>
    private const string LobbyMarker = "开始连接服务器";

    private const string FloorMarker = "startup-floor done";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>The floor: the window, then the picture faded in over 1 s and out over 1 s.</summary>
    public static void Floor()
    {
        using var host = new WindowHost(new WindowOptions { Title = "Tolvo" });
        host.Device.ClearColor = new Color(0.05f, 0.06f, 0.09f);
        var picture = Path.Combine(GameFiles.GameFolder, "PackagedData", Main.BackgroundFile);
        var texture = Texture2D.Decode(File.ReadAllBytes(picture), Main.BackgroundFile, out var error)
            ?? throw new InvalidDataException(error);

        var canvas = new SceneObject("StartCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var bg = new SceneObject("bg_logo");
        var rect = bg.AddComponent<RectTransform>()!;
        rect.SetParent(canvas.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var image = bg.AddComponent<RawImage>()!;
        image.Texture = texture;
        image.Color = new Color(1, 1, 1, 0);
        image.RaycastTarget = false;

        var done = false;
        image.TweenFade(1f, 1f).OnComplete(() => image.TweenFade(0f, 1f).OnComplete(() => done = true));
        while (!done && host.Step())
        {
        }

        Console.WriteLine(FloorMarker);
        host.Player.Shutdown();
    }

    /// <summary>Runs <paramref name="pairs"/> pairs of the game and the floor and prints each time and the medians.</summary>
    public static void Pairs(int pairs)
    {
        var game = Path.Combine(RepoFiles.Root, "src", "Tolvo.Game", "bin", "Release", "net10.0", "Tolvo.Game");
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this process");
        var gameTimes = new List<double>();
        var floorTimes = new List<double>();
        for (var i = 0; i < pairs; i++)
        {
            gameTimes.Add(Launch(game, [], LobbyMarker, stop: true));
            floorTimes.Add(Launch(self, ["startup-floor"], FloorMarker, stop: false));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup pair {i + 1}: game {gameTimes[^1]:F0} ms, floor {floorTimes[^1]:F0} ms, ratio {gameTimes[^1] / floorTimes[^1]:F3}"));
        }

        var ratios = gameTimes.Zip(floorTimes, (g, f) => g / f).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: game {Median(gameTimes):F0} ms, floor {Median(floorTimes):F0} ms, ratio {Median(gameTimes) / Median(floorTimes):F3}, median ratio of {pairs} pairs {Median(ratios):F3}"));
    }

    /// <summary>
    /// Milliseconds from the start of <paramref name="file"/> to its first output line holding
    /// <paramref name="marker"/>; the process is then asked to stop (SIGTERM) when <paramref name="stop"/>, and waited for.
    /// </summary>
    private static double Launch(string file, string[] args, string marker, bool stop)
    {
        var data = Directory.CreateTempSubdirectory("tolvo-startup-");
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            // Each launch starts from an empty data folder, as a first start does.
            info.Environment["XDG_DATA_HOME"] = data.FullName;
            var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            var clock = Stopwatch.StartNew();
            using var process = new Process { StartInfo = info };
            var tail = new Queue<string>();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line)
                {
                    return;
                }

                if (line.Contains(marker, StringComparison.Ordinal))
                {
                    seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
                }

                lock (tail)
                {
                    tail.Enqueue(line);
                    if (tail.Count > 20)
                    {
                        tail.Dequeue();
                    }
                }
            };
            process.ErrorDataReceived += (_, _) => { };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            // The exit is waited for with the output read to its end, so a marker in the last lines still counts.
            _ = process.WaitForExitAsync().ContinueWith(
                _ =>
                {
                    lock (tail)
                    {
                        seen.TrySetException(new InvalidOperationException(
                            $"{Path.GetFileName(file)} ended ({process.ExitCode}) before \"{marker}\"; it printed last:\n" + string.Join('\n', tail)));
                    }
                },
                TaskScheduler.Default);
            if (!seen.Task.Wait(Limit))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{Path.GetFileName(file)} did not print \"{marker}\" within {Limit.TotalSeconds} s");
            }

            var ms = seen.Task.Result;
            if (stop && !process.HasExited)
            {
                using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
                kill.WaitForExit();
            }

            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
            }

            return ms;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
