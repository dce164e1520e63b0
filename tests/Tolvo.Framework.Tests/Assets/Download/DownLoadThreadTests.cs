/*
 * Exercises a single file download on its own worker thread: retries, moving between addresses,
 * error codes, stopping and the handling of the target file. Most tests map an answer on a
 * loopback server and call DownloadWorld.Download, which blocks until the completion callback has
 * run and the thread has ended. They then check the code, the number of requests and pauses, and
 * what is on disk. DownloadWorld shortens the static pause and time-out and restores them when
 * disposed.
 */
using QEV.DownLoad;
using Tolvo.Server.Http;
using Tolvo.TestKit.Http;

namespace Tolvo.Framework.Tests.Assets.Download;

public sealed class DownLoadThreadTests : IDisposable
{
    private readonly DownloadWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ASuccessReplacesTheTargetWithTheExactBytesAndLeavesNoTemporaryFile()
    {
        var (bytes, md5) = DownloadWorld.Body(200_000);
        _w.Server.Map("/v1__ui_login.dat", HttpAnswer.Ok(bytes));
        var target = DownloadWorld.Target("sub/folder/ui_login.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");

        // The digest is passed in upper case although Body gives lower case, so the comparison
        // must ignore case.
        var (d, thread) = DownloadWorld.Download(target, md5.ToUpperInvariant(), _w.Server.Url("/v1__ui_login.dat"));

        Assert.False(d.HasError);
        Assert.Equal(DownLoadErrorCode.None, d.ErrCode);
        // No size was passed for this download, so the length comes from the server's answer.
        Assert.Equal(bytes.Length, d.MaxLength);
        Assert.Equal(bytes.Length, d.CurLength);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".tmp"));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        var hit = Assert.Single(_w.Server.Hits);
        Assert.Contains("no-cache", hit.Header("Cache-Control") ?? "", StringComparison.Ordinal);
        Assert.Null(hit.Header("Authorization"));
        // The worker must not ask for compression: an encoded body would have a different length
        // and digest from the listed file.
        Assert.Null(hit.Header("Accept-Encoding"));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("503")]
    [InlineData("md5 mismatch")]
    [InlineData("empty 200")]
    public void TwoFailuresThenTheWholeFileSucceedsOnTheThirdRequest(string failure)
    {
        var (bytes, md5) = DownloadWorld.Body(50_000, seed: 2);
        var wrong = (byte[])bytes.Clone();
        // Flipping one bit of the last byte keeps the length right, so only the digest can reveal
        // the damage.
        wrong[^1] ^= 1;
        var tries = 0;
        // The counter goes up before it is compared, so requests 1 and 2 fail and request 3 gets
        // the whole file.
        _w.Server.Map("/f", HttpAnswer.From(_ => Interlocked.Increment(ref tries) > 2 ? HttpAnswer.Ok(bytes) : failure switch
        {
            "short" => HttpAnswer.ShortBody(bytes[..20_000], bytes.Length),
            "503" => HttpAnswer.Status(503, "busy"),
            "md5 mismatch" => HttpAnswer.Ok(wrong),
            _ => HttpAnswer.Ok([]),
        }));
        var target = DownloadWorld.Target("f.dat");

        var (d, _) = DownloadWorld.Download(target, md5, bytes.Length, _w.Server.Url("/f"));

        Assert.Equal(DownLoadErrorCode.None, d.ErrCode);
        Assert.Equal(3, _w.Server.HitCount("/f"));
        // Pauses fall between attempts, so three requests make two.
        Assert.Equal(2, _w.Pauses);
        Assert.Equal(200, d.HttpStatus);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".tmp"));
        Assert.True(_w.Engine.Logs.Contains("第3次下载"));
    }

    /// <summary>
    /// A short body keeps the worker on the same server for a while, whereas a 503 moves it on at
    /// once. The letters add up to the limit of 20: 9 + 10 + 1 for the short body and 10 pairs for
    /// the 503.
    /// </summary>
    public static TheoryData<string, DownLoadErrorCode, string> TwoServerCases => new()
    {
        // answer of both servers, code, servers asked in order: 20 tries in all
        { "one byte short", DownLoadErrorCode.SizeLEqual, new string('A', 9) + new string('B', 10) + "A" },
        { "503", DownLoadErrorCode.WebException, string.Concat(Enumerable.Repeat("AB", 10)) },
    };

    [Theory]
    [MemberData(nameof(TwoServerCases))]
    public void AFileThatAlwaysFailsWalksTheAddressesInTurnUntilTheTryLimit(string answer, DownLoadErrorCode code, string expected)
    {
        var (bytes, md5) = DownloadWorld.Body(4000, seed: 3);
        using var second = new LoopbackHttpServer(TimeSpan.FromSeconds(60));
        var order = new List<char>();
        HttpAnswer Fail(char server)
        {
            // The two servers answer on their own threads but share this list.
            lock (order)
            {
                order.Add(server);
            }

            return answer == "503" ? HttpAnswer.Status(503) : HttpAnswer.ShortBody(bytes[..^1], bytes.Length);
        }

        _w.Server.Map("/a__x.dat", HttpAnswer.From(_ => Fail('A')));
        second.Map("/b__x.dat", HttpAnswer.From(_ => Fail('B')));
        var target = DownloadWorld.Target("x.dat");

        var (d, _) = DownloadWorld.Download(target, md5, bytes.Length, _w.Server.Url("/a__x.dat"), second.Url("/b__x.dat"));

        Assert.True(d.HasError);
        Assert.Equal(code, d.ErrCode);
        Assert.Equal(expected, new string([.. order]));
        Assert.Equal(19, _w.Pauses);
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// A 404, a 304 and a body of unsuitable length end the download at the first request, since
    /// asking again would bring the same answer. A 500, an empty body or a wrong digest is tried 10
    /// times. Even the correct bytes are refused when they come without a content length.
    /// </summary>
    public static TheoryData<string, DownLoadErrorCode, int, int> OneServerCases => new()
    {
        // answer, code, requests made, last status received
        { "404", DownLoadErrorCode.NotFind, 1, 404 },
        { "500", DownLoadErrorCode.WebException, 10, 500 },
        { "304", DownLoadErrorCode.ErrorStatus, 1, 304 },
        { "206 md5 mismatch", DownLoadErrorCode.NOTMATCH, 10, 206 },
        { "no content length", DownLoadErrorCode.NOTMATCH, 1, 200 },
        { "empty 200", DownLoadErrorCode.NOTMATCH, 10, 200 },
        { "empty without length", DownLoadErrorCode.NOTMATCH, 10, 200 },
        { "longer than listed, no length", DownLoadErrorCode.NOTMATCH, 1, 200 },
        { "announced longer than listed", DownLoadErrorCode.NOTMATCH, 1, 200 },
    };

    [Theory]
    [MemberData(nameof(OneServerCases))]
    public void FailuresOnOneServerEndWithTheirCodeAndLeaveTheTargetAlone(string answer, DownLoadErrorCode code, int requests, int status)
    {
        var (bytes, md5) = DownloadWorld.Body(3000, seed: 4);
        var other = (byte[])bytes.Clone();
        other[^1] ^= 0xFF;
        var (longer, _) = DownloadWorld.Body(4 << 20, seed: 5);
        // The 4 MiB body starts with the exact 3000 listed bytes. Cutting it at the listed size
        // would give a matching digest, so the excess itself has to cause the refusal.
        bytes.CopyTo(longer, 0);
        _w.Server.Map("/f", answer switch
        {
            "404" => HttpAnswer.Status(404, "gone"),
            "500" => HttpAnswer.Status(500, "broken"),
            "304" => HttpAnswer.Status(304),
            "206 md5 mismatch" => HttpAnswer.Status(206, "part of it"),
            "no content length" => HttpAnswer.NoContentLength(bytes),
            "empty without length" => HttpAnswer.NoContentLength([]),
            "longer than listed, no length" => HttpAnswer.NoContentLength(longer),
            "announced longer than listed" => HttpAnswer.ShortBody(longer, longer.Length + 1L),
            _ => HttpAnswer.Ok([]),
        });
        var target = DownloadWorld.Target("f.dat");
        // Existing content shows whether a failed download has touched the target.
        File.WriteAllText(target, "old");

        var (d, _) = DownloadWorld.Download(target, md5, bytes.Length, _w.Server.Url("/f"));

        Assert.True(d.HasError);
        Assert.Equal(code, d.ErrCode);
        Assert.Equal(requests, _w.Server.HitCount("/f"));
        // No pause follows the last attempt, so a failure that is not retried has none.
        Assert.Equal(requests - 1, _w.Pauses);
        Assert.Equal("old", File.ReadAllText(target));
        // Never more than the listed size reaches the disk.
        Assert.InRange(d.CurLength, 0, bytes.Length);
        // The temporary file must be gone after NOTMATCH; for the other codes this line demands
        // nothing.
        Assert.False(File.Exists(target + ".tmp") && code == DownLoadErrorCode.NOTMATCH);
        Assert.Equal(status, d.HttpStatus);
        // ErrStatus is set only for statuses outside 200 to 299: a 404 gives 404, while a 206 with
        // a wrong digest gives 0.
        Assert.Equal(status is < 200 or > 299 ? status : 0, d.ErrStatus);
    }

    [Fact]
    public void AMismatchOrAFailingServerMovesOnToTheNextAddress()
    {
        var (bytes, md5) = DownloadWorld.Body(3000, seed: 5);
        var wrong = (byte[])bytes.Clone();
        wrong[100] ^= 1;
        using var second = new LoopbackHttpServer(TimeSpan.FromSeconds(60));
        using var third = new LoopbackHttpServer(TimeSpan.FromSeconds(60));
        _w.Server.Map("/f", HttpAnswer.Ok(wrong));
        second.Map("/f", HttpAnswer.Status(503));
        third.Map("/f", HttpAnswer.Ok(bytes));
        var target = DownloadWorld.Target("f.dat");

        var (d, _) = DownloadWorld.Download(target, md5, _w.Server.Url("/f"), second.Url("/f"), third.Url("/f"));

        Assert.Equal(DownLoadErrorCode.None, d.ErrCode);
        // One request to each server: a wrong digest and a 503 both move on after a single try,
        // unlike a short body, which is first repeated on the same server.
        Assert.Equal((1, 1, 1), (_w.Server.HitCount("/f"), second.HitCount("/f"), third.HitCount("/f")));
        Assert.Equal(bytes, File.ReadAllBytes(target));
    }

    [Fact]
    public async Task AStopDuringAStalledBodyEndsAtOnceWithoutErrorAndLeavesTheTargetAlone()
    {
        await using var server = await HttpServer.StartAsync(new HttpServerOptions());
        // Longer than the wait below: only the stop can end the stalled read in time.
        DownLoadThread.Timeout = TimeSpan.FromMinutes(2);
        var target = DownloadWorld.Target("slow.dat");
        using var done = new ManualResetEventSlim();
        // The constructor starts the download, and the digest "00" plays no part because the stop
        // comes before the body is complete.
        var d = new DownLoadThread(target, "00", false, _ => done.Set(), [new Uri(server.BaseAddress, "slowbody?ms=60000").ToString()]);
        // Bytes must have arrived first, so that the stop interrupts the reading of the body and
        // not the connecting.
        Assert.True(SpinWait.SpinUntil(() => d.CurLength > 0, TimeSpan.FromSeconds(20)), "the body did not start");

        d.StopTask();

        Assert.True(done.Wait(TimeSpan.FromSeconds(30)), "the stopped download did not end");
        // A requested stop is not an error, yet the completion callback still runs.
        Assert.False(d.HasError);
        Assert.False(d.IsRunning);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void AFullDiskEndsWithDiskFullWithoutRetry()
    {
        // The device used below exists only on Linux; elsewhere the test returns early and counts
        // as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (bytes, md5) = DownloadWorld.Body(100_000, seed: 6);
        _w.Server.Map("/f", HttpAnswer.Ok(bytes));
        var target = DownloadWorld.Target("full.dat");
        // The worker writes to the target's name plus .tmp. With that name linked to /dev/full,
        // writing fails as on a full disk, without filling a real one.
        File.CreateSymbolicLink(target + ".tmp", "/dev/full");

        var (d, _) = DownloadWorld.Download(target, md5, _w.Server.Url("/f"));

        Assert.Equal(DownLoadErrorCode.DiskFull, d.ErrCode);
        // Another attempt could not free any space, so a single request is expected.
        Assert.Equal(1, _w.Server.HitCount("/f"));
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData("../outside.dat")]
    [InlineData("../../outside.dat")]
    [InlineData("/tmp/tolvo-outside.dat")]
    [InlineData("")]
    public void ATargetOutsideTheWritableRootIsRefusedAndNothingIsFetched(string relative)
    {
        var (bytes, md5) = DownloadWorld.Body(100, seed: 7);
        _w.Server.Map("/f", HttpAnswer.Ok(bytes));
        // Empty and absolute targets are passed as they are. The others are put below the writable
        // root, so their leading dots climb out of it again.
        var target = relative.Length == 0 ? "" : relative.StartsWith('/') ? relative : PathTool.LoadResPath + "/" + relative;

        var (d, _) = DownloadWorld.Download(target, md5, _w.Server.Url("/f"));

        Assert.Equal(DownLoadErrorCode.ErrorUrl, d.ErrCode);
        // The target is checked before any request, so a refused path costs no traffic and creates
        // no file.
        Assert.Empty(_w.Server.Hits);
        Assert.True(target.Length == 0 || (!File.Exists(target) && !File.Exists(target + ".tmp")));
    }

    [Fact]
    public void NoAddressEndsAtOnceWithEmptyUrl()
    {
        // No addresses are passed, so the worker has nothing to try and reports EmptyUrl without a
        // request.
        var (d, _) = DownloadWorld.Download(DownloadWorld.Target("a.dat"), "x");
        Assert.Equal(DownLoadErrorCode.EmptyUrl, d.ErrCode);
        Assert.True(_w.Engine.Logs.Contains("下载错误: 没有可用的服务器地址"));
    }

    [Fact]
    public void AnUnreachableServerIsTriedTenTimesThenWebException()
    {
        // The port is read before the server is disposed; afterwards nothing should be listening
        // there and connecting fails.
        var port = _w.Server.Port;
        _w.Server.Dispose();
        var (d, _) = DownloadWorld.Download(DownloadWorld.Target("a.dat"), "x", $"http://127.0.0.1:{port}/a__a.dat");
        Assert.Equal(DownLoadErrorCode.WebException, d.ErrCode);
        // A failed connection counts as an attempt like a bad answer, with the same limit of ten
        // for one address. Attempts are numbered from 1 in the log.
        Assert.True(_w.Engine.Logs.Contains("第10次下载"));
        Assert.False(_w.Engine.Logs.Contains("第11次下载"));
    }

    [Fact]
    public void AFailingCompletionCallbackIsLoggedAndStaysOnItsThread()
    {
        // An empty address list brings the callback quickly and without a server. An exception
        // that escaped it on the worker thread would end the whole test process, so it has to be
        // caught and logged.
        _ = new DownLoadThread(DownloadWorld.Target("a.dat"), "x", false, _ => throw new InvalidOperationException("completion broke"), []);
        _w.Until(() => _w.Engine.Logs.Contains("completion broke"), limitMs: 10_000);
    }
}
