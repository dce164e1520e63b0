/*
 * Builds a content release of random files, serves it over HTTP and times two ways of fetching it
 * whole. Setup writes the files and their version record, loads them as a release, starts the
 * server on that release's map, and only then can list each file's address for curl. Each measured
 * call fetches the full set: Curl as one child process reading the prepared list, Queue by filling
 * the download queue and stepping an engine world until its callback reports. Both throw on
 * failure, so a broken transfer can't pass as a fast one.
 */
using System.Diagnostics;
using System.Globalization;
using AssetManager;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using QEV.Tools;
using Tolvo.Engine;
using Tolvo.Server.Http;
using Tolvo.Server.Release;
using Tolvo.TestKit;

namespace Tolvo.Bench.Download;

/// <summary>
/// 200 bundle files of 1 MiB (200 MiB) from the server's content release: through the background download queue
/// (worker thread, temporary file, MD5 check, version record rewritten after each file) against curl fetching the
/// same files from the same server into files (the baseline). The second job runs the same with every folder in
/// memory (tmpfs), where a flush to the disk costs nothing: the difference between the two jobs' ratios is what the
/// queue's own flushes (each file before it is moved into place, the record after each file) cost.
/// </summary>
[Config(typeof(Jobs))]
public class DownloadQueueBench
{
    private const int Files = 200;
    private const int FileSize = 1 << 20;

    private string _root = "";
    private string _curlOut = "";
    private string _curlConfig = "";
    /// <summary>
    /// Stays null until Setup has started the server, which is why Cleanup checks for null before
    /// disposing.
    /// </summary>
    private HttpServer? _server;
    private ContentRelease? _release;

    [GlobalSetup]
    public void Setup()
    {
        // GetTempPath follows TMPDIR on Linux, so the memory job moves this whole tree without any
        // change here.
        _root = Path.Combine(Path.GetTempPath(), "tolvo-bench-dl-" + Guid.NewGuid().ToString("N")[..8]);
        var release = Path.Combine(_root, "release");
        Directory.CreateDirectory(release);
        var random = new Random(11);
        var entries = new List<PackagedVersionRecord.Entry>();
        // One buffer serves each file in turn. It is written to disk before the next pass
        // overwrites it.
        var bytes = new byte[FileSize];
        for (var i = 0; i < Files; i++)
        {
            random.NextBytes(bytes);
            // Zeroes the first assetoffset bytes again after the random fill, so the files differ
            // only past that prefix.
            bytes.AsSpan(0, FileTool.assetoffset).Clear();
            var name = "ui_bench" + i.ToString(CultureInfo.InvariantCulture) + ".dat";
            var file = Path.Combine(release, QEVFileHelper.GetFileNameMd5(name));
            File.WriteAllBytes(file, bytes);
            entries.Add(PackagedVersionRecord.Entry.OfFile(name, file));
        }

        PackagedVersionRecord.Write(release, 2, entries, [], split: false, canupdate: true, lanstr: "cn");
        _release = ContentRelease.Load(release);
        var options = new HttpServerOptions();
        options.Endpoints.Add(_release.Map);
        // Waits for the start to finish, because Url needs the server's base address for the list
        // written below.
        _server = HttpServer.StartAsync(options).GetAwaiter().GetResult();

        _curlOut = Path.Combine(_root, "curl");
        Directory.CreateDirectory(_curlOut);
        _curlConfig = Path.Combine(_root, "curl.cfg");
        File.WriteAllLines(_curlConfig, _release.Files.SelectMany(f => new[]
        {
            $"url = \"{Url(f.Name)}\"",
            $"output = \"{Path.Combine(_curlOut, f.FileName)}\"",
        }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        // With -f an HTTP error counts as a failure instead of its error page being saved as the
        // file. The list given with -K pairs each url line with the output line after it.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "--max-time", "120", "-K", _curlConfig])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("curl did not start (install it with apt-get install curl)");
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
        }
    }

    [Benchmark]
    public void Queue()
    {
        using var world = new EngineFixture();
        Tolvo.Engine.Log.SetConsole(false);
        // These values are static and outlive a call, so each run first sets them to empty lists
        // and version 0.
        AppDefine.resBundleJson = JsonValue.Parse("[]");
        AppDefine.LuaBundleJson = JsonValue.Parse("[]");
        AppDefine.resVersion = AppDefine.packageVersion = 0;
        Directory.CreateDirectory(PathTool.GetLoadABResPath());
        var holder = new SceneObject("queue");
        UBackGroundDownload.AddBackGroundDownload(holder);
        foreach (var f in _release!.Files)
        {
            UBackGroundDownload.Add(holder, Path.Combine(PathTool.GetLoadABResPath(), f.FileName), f.Name, f.Md5, f.Size, f.Lua, [Url(f.Name)]);
        }

        // MinValue means the callback has not come yet. If 300 seconds pass first, the value stays
        // and the check below throws, as it does for any code but -1.
        var code = int.MinValue;
        // Set before StartDown, so that even a very quick end is reported.
        UBackGroundDownload.SetDownOverCallback(holder, (c, _, _) => code = c);
        UBackGroundDownload.StartDown(holder);
        var deadline = Environment.TickCount64 + 300_000;
        while (code == int.MinValue && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(1);
            world.Step();
        }

        if (code != -1)
        {
            throw new InvalidOperationException("the queue ended with " + code.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// A leading slash would make Uri replace the base address's own path, so it is cut off before
    /// the two are joined.
    /// </summary>
    private string Url(string name) => new Uri(_server!.BaseAddress, _release!.UrlOf(name).TrimStart('/')).ToString();

    private sealed class Jobs : ManualConfig
    {
        private const string Memory = "/dev/shm";

        public Jobs()
        {
            // Monitoring times whole single calls without a pilot stage, which suits an operation
            // as long as this: one warm-up, then five measured runs.
            var disk = Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(5);
            AddJob(disk.WithId("disk"));
            if (Directory.Exists(Memory))
            {
                // The variable is set for the benchmark's own process, before Setup asks for the
                // temp path. Systems without the folder run the disk job alone.
                AddJob(disk.WithEnvironmentVariables(new EnvironmentVariable("TMPDIR", Memory)).WithId("memory"));
            }
        }
    }
}
