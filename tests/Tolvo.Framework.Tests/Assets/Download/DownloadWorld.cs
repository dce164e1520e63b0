using System.Security.Cryptography;
using QEV.DownLoad;
using Tolvo.TestKit;
using Tolvo.TestKit.Http;

namespace Tolvo.Framework.Tests.Assets.Download;

/// <summary>
/// A headless world with a fresh version record state, a scripted loopback HTTP server and short retry pauses
/// and time-outs for the download worker; it counts the worker's pauses.
/// </summary>
internal sealed class DownloadWorld : IDisposable
{
    private readonly TimeSpan _pause = DownLoadThread.RetryPause;
    private readonly TimeSpan _timeout = DownLoadThread.Timeout;
    private int _pauses;

    public DownloadWorld()
    {
        // The world first: the server's threads then run with this world's player current.
        Records = new RecordWorld();
        Server = new LoopbackHttpServer(TimeSpan.FromSeconds(90));
        DownLoadThread.RetryPause = TimeSpan.FromMilliseconds(15);
        DownLoadThread.Timeout = TimeSpan.FromSeconds(5);
        DownLoadThread.PauseStarted = _ =>
        {
            Interlocked.Increment(ref _pauses);
            PauseSignal.Release();
        };
    }

    /// <summary>Pauses between attempts begun so far.</summary>
    public int Pauses => Volatile.Read(ref _pauses);

    /// <summary>Released once as each pause begins.</summary>
    public SemaphoreSlim PauseSignal { get; } = new(0);

    public RecordWorld Records { get; }

    public EngineFixture Engine => Records.Engine;

    public LoopbackHttpServer Server { get; }

    /// <summary>A path in the download folder.</summary>
    public static string Target(string name) => Path.Combine(PathTool.GetLoadABResPath(), name);

    /// <summary>A padded bundle-like body of the given size with its MD5.</summary>
    public static (byte[] Bytes, string Md5) Body(int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        bytes.AsSpan(0, Math.Min(size, FileTool.assetoffset)).Clear();
        return (bytes, Md5Of(bytes));
    }

    /// <summary>The MD5 digest as lower-case hex, as the version lists give it.</summary>
    public static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Runs one download to its callback (bounded) and returns it with the callback's thread.</summary>
    public static (DownLoadThread Download, int CallbackThread) Download(string target, string md5, params string[] urls) =>
        Download(target, md5, -1, urls);

    /// <summary>The same with the file's size from the version list.</summary>
    public static (DownLoadThread Download, int CallbackThread) Download(string target, string md5, long fileSize, params string[] urls)
    {
        using var done = new ManualResetEventSlim();
        var thread = 0;
        var download = new DownLoadThread(target, md5, false, _ =>
        {
            thread = Environment.CurrentManagedThreadId;
            done.Set();
        }, urls, fileSize);
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)), "the download did not end");
        Assert.True(download.Join(TimeSpan.FromSeconds(30)));
        return (download, thread);
    }

    /// <summary>Steps frames with real time passing until the condition holds; fails after the limit.</summary>
    public void Until(Func<bool> condition, int limitMs = 20_000)
    {
        var deadline = Environment.TickCount64 + limitMs;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "the condition did not come true in time");
            Thread.Sleep(1);
            Engine.Step();
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        Records.Dispose();
        DownLoadThread.RetryPause = _pause;
        DownLoadThread.Timeout = _timeout;
        // The signal is left undisposed: a worker that outlives this world may still release it.
        DownLoadThread.PauseStarted = null;
    }
}
