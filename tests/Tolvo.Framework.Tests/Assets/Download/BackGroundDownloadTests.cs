/*
 * Drives a queue of bundle downloads attached to a scene object against a loopback HTTP server and
 * checks what it reports, records and leaves on disk. The constructor resets the recorded lists
 * and hooks three callbacks that append to shared lists; Serve maps an answer and queues one file;
 * StartDown sets the queue going. DownloadWorld.Until then steps frames until an end result
 * arrives, since results are delivered while frames run. Versions and a preferred order are set
 * before StartDown, and expectations are checked after the end callback.
 */
using AssetManager;
using QEV.DownLoad;
using Tolvo.Engine;
using Tolvo.TestKit.Http;

namespace Tolvo.Framework.Tests.Assets.Download;

public sealed class BackGroundDownloadTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists before the recorded
    /// lists are reset and the holder is created.
    /// </summary>
    private readonly DownloadWorld _w = new();
    private readonly SceneObject _holder;
    private readonly List<(long Done, long Total, int Num, int Count, int Frame)> _progress = [];
    private readonly List<(string Path, int Frame)> _ones = [];
    private readonly List<(int Code, int Status, string File)> _ends = [];
    /// <summary>
    /// Taken while the test object is built; Check compares each callback's thread with it.
    /// </summary>
    private readonly int _main = Environment.CurrentManagedThreadId;
    private readonly string _recordPath;
    /// <summary>
    /// Counted rather than asserted inside the callbacks: the queue carries on after a callback
    /// throws, so a failed assertion there could go unnoticed. The count is read once the queue has
    /// ended.
    /// </summary>
    private int _offThread;

    public BackGroundDownloadTests()
    {
        // Add refuses a name already recorded with the same MD5, so both lists start empty to let
        // each test's files in.
        AppDefine.resBundleJson = JsonValue.Parse("[]");
        AppDefine.LuaBundleJson = JsonValue.Parse("[]");
        _recordPath = RecordWorld.LocalPath;
        _holder = new SceneObject("holder");
        UBackGroundDownload.AddBackGroundDownload(_holder);
        UBackGroundDownload.SetDownProgressCallback(_holder, (d, t, n, c) =>
        {
            Check();
            _progress.Add((d, t, n, c, Time.FrameCount));
        });
        UBackGroundDownload.SetDownOneCallback(_holder, p =>
        {
            Check();
            _ones.Add((p, Time.FrameCount));
        });
        UBackGroundDownload.SetDownOverCallback(_holder, (c, s, f) =>
        {
            Check();
            _ends.Add((c, s, f));
        });
    }

    public void Dispose() => _w.Dispose();

    private void Check()
    {
        if (Environment.CurrentManagedThreadId != _main)
        {
            Interlocked.Increment(ref _offThread);
        }
    }

    /// <summary>Serves a bundle at "/v2__{name}" and queues it; the handler notes the record on disk at request time.</summary>
    private (string Target, byte[] Bytes, string Md5) Serve(string name, int size, List<string>? recordAtRequest = null, HttpAnswer? answer = null)
    {
        // The seed depends only on name length and size: "ui_a.dat" with 1000 bytes gives 8 * 31 +
        // 1000 = 1248. Files with equally long names and equal sizes therefore have the same bytes
        // and the same MD5, and differ only by name.
        var (bytes, md5) = DownloadWorld.Body(size, seed: name.Length * 31 + size);
        _w.Server.Map("/v2__" + name, HttpAnswer.From(_ =>
        {
            // The handler runs on the server's side while the test waits, so the note is added
            // under a lock. _progress serves here only as the lock object; the callbacks append to
            // it without locking. A record that does not exist yet is noted as an empty entry.
            lock (_progress)
            {
                recordAtRequest?.Add(File.Exists(_recordPath) ? RecordWorld.LocalJson(_recordPath) : "");
            }

            return answer ?? HttpAnswer.Ok(bytes);
        }));
        var target = DownloadWorld.Target(name);
        // Add returns 1 for an accepted file. A name beginning with allvblua is queued as a script
        // bundle and is later recorded in lualist instead of reslist.
        Assert.Equal(1, UBackGroundDownload.Add(_holder, target, name, md5, size, name.StartsWith("allvblua", StringComparison.Ordinal), [_w.Server.Url("/v2__" + name)]));
        return (target, bytes, md5);
    }

    [Fact]
    public void ThreeFilesArriveOneAfterAnotherEachRecordedBeforeTheNextStarts()
    {
        var seen = new List<string>();
        var a = Serve("ui_a.dat", 120_000, seen);
        var b = Serve("allvblua_b.dat", 80_000, seen);
        var c = Serve("ui_c.dat", 40_000, seen);
        // Kept different from the new version 9, so the checks below can tell them apart: 9 goes
        // into the record while AppDefine.resVersion stays 4.
        AppDefine.resVersion = 4;
        UBackGroundDownload.SetNewVersion(_holder, 9);
        UBackGroundDownload.StartDown(_holder);
        // Once the queue has started, Add answers 0. The totals of 3 files and 240000 bytes below
        // show that the late file is not counted either.
        Assert.Equal(0, UBackGroundDownload.Add(_holder, DownloadWorld.Target("late.dat"), "late.dat", "m", 1, false, ["http://127.0.0.1:1/x"]));

        _w.Until(() => _ends.Count > 0);

        Assert.Equal((-1, 200, ""), _ends[0]);
        // One note per request, taken before the answer is sent: the first sees no record, the
        // second sees only the first file, the third sees the first two. An entry written late, or
        // a download started early, would show here.
        Assert.Equal(3, seen.Count);
        Assert.Equal("", seen[0]);
        Assert.Contains($"[\"ui_a.dat\",\"{a.Md5}\",120000]", seen[1], StringComparison.Ordinal);
        Assert.DoesNotContain("allvblua_b.dat", seen[1], StringComparison.Ordinal);
        Assert.Contains($"[\"allvblua_b.dat\",\"{b.Md5}\",80000]", seen[2], StringComparison.Ordinal);
        Assert.DoesNotContain("ui_c.dat", seen[2], StringComparison.Ordinal);
        // Entries are split by kind and keep download order within each list, so ui_c.dat follows
        // ui_a.dat although the script bundle arrived between them.
        Assert.Equal(
            $$"""{"ver":9,"reslist":[["ui_a.dat","{{a.Md5}}",120000],["ui_c.dat","{{c.Md5}}",40000]],"lualist":[["allvblua_b.dat","{{b.Md5}}",80000]]}""",
            RecordWorld.LocalJson());
        Assert.Equal(4, AppDefine.resVersion);
        foreach (var f in new[] { a, b, c })
        {
            Assert.Equal(f.Bytes, File.ReadAllBytes(f.Target));
        }

        Assert.Equal([a.Target, b.Target, c.Target], _ones.Select(o => o.Path));
        Assert.Equal(0, _offThread);
        // As many distinct frames as reports means that progress is reported at most once in a
        // frame.
        Assert.Equal(_progress.Count, _progress.Select(p => p.Frame).Distinct().Count());
        // The totals cover the whole queue from the first report on: 120000 + 80000 + 40000 =
        // 240000 bytes in 3 files.
        Assert.All(_progress, p => Assert.Equal((240_000L, 3), (p.Total, p.Count)));
        Assert.Equal((240_000L, 3), (_progress[^1].Done, _progress[^1].Num));
        // Each report is paired with its successor; the byte count must not fall, not even when
        // the next file begins.
        Assert.True(_progress.Zip(_progress.Skip(1)).All(p => p.First.Done <= p.Second.Done));
        Assert.Contains("更新数量---3,更新大小---240000", _w.Engine.Logs.Errors);

        // The holder is destroyed by the frame after the end, and that extra frame must not report
        // the end a second time.
        _w.Engine.Step();
        Assert.True(_holder.IsDestroyed);
        Assert.Single(_ends);
    }

    /// <summary>
    /// The Replaced hook looks at the disk when a finished file has just taken its target name. At
    /// that moment the file must be whole and not yet recorded, and files already recorded must
    /// match their MD5. Recording before the rename would let a crash leave an entry for a file
    /// that is missing or old.
    /// </summary>
    [Fact]
    public void ACrashRightAfterARenameFindsTheFileWholeAndARecordNamingOnlyWholeFiles()
    {
        // Bodies of several blocks each, so that receiving, writing and hashing overlap.
        var files = Enumerable.Range(0, 5).Select(i => Serve($"ui_crash{i}.dat", 70_000 + i * 10_007)).ToArray();
        // The hook queues its findings, including its own exceptions, so that they can be asserted
        // on the test's thread after the queue has ended.
        var faults = new System.Collections.Concurrent.ConcurrentQueue<string>();
        DownLoadThread.Replaced = d =>
        {
            try
            {
                // What a crash at this moment leaves on the disk.
                var renamed = files.Single(f => f.Target == d.FilePath);
                if (!File.ReadAllBytes(renamed.Target).AsSpan().SequenceEqual(renamed.Bytes))
                {
                    faults.Enqueue(renamed.Target + " is not whole");
                }

                // At the first rename nothing has been recorded yet, so there are no entries to
                // compare.
                if (!File.Exists(_recordPath))
                {
                    return;
                }

                using var record = System.Text.Json.JsonDocument.Parse(RecordWorld.LocalJson(_recordPath));
                // The names in this test all begin with ui_crash, so their entries are in reslist
                // and lualist need not be read.
                foreach (var entry in record.RootElement.GetProperty("reslist").EnumerateArray())
                {
                    var named = files.Single(f => Path.GetFileName(f.Target) == entry[0].GetString());
                    if (named.Target == d.FilePath)
                    {
                        faults.Enqueue(named.Target + " is named before its entry");
                    }
                    else if (DownloadWorld.Md5Of(File.ReadAllBytes(named.Target)) != entry[1].GetString())
                    {
                        faults.Enqueue(named.Target + " is named but not whole");
                    }
                }
            }
            catch (Exception e)
            {
                faults.Enqueue(e.Message);
            }
        };

        try
        {
            UBackGroundDownload.StartDown(_holder);
            _w.Until(() => _ends.Count > 0);
        }
        finally
        {
            // The hook is static. Left in place after a failure, it would run for other tests'
            // downloads, whose targets are not in this list.
            DownLoadThread.Replaced = null;
        }

        Assert.Empty(faults);
        Assert.Equal((-1, 200, ""), _ends[0]);
        // The sizes are 70000, 80007, 90014, 100021 and 110028, and the entries are expected in
        // the order of queueing.
        var expected = string.Join(",", files.Select(f => $"[\"{Path.GetFileName(f.Target)}\",\"{f.Md5}\",{f.Bytes.Length}]"));
        Assert.Contains($"\"reslist\":[{expected}]", RecordWorld.LocalJson(), StringComparison.Ordinal);
    }

    public static TheoryData<string, DownLoadErrorCode, int> FailureCases => new()
    {
        // answer for the second file, code and status at the end
        { "404", DownLoadErrorCode.NotFind, 404 },
        { "503", DownLoadErrorCode.WebException, 503 },
        { "206 md5 mismatch", DownLoadErrorCode.NOTMATCH, 206 },
        { "announced longer than listed", DownLoadErrorCode.NOTMATCH, 200 },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void TheFirstFailureEndsTheQueueWithItsCodeStatusAndPath(string answer, DownLoadErrorCode code, int status)
    {
        var a = Serve("ui_a.dat", 1000);
        // Only the second file fails, so there is one file before it to keep and one after it to
        // leave alone. The default arm serves the last case: 1001 bytes are announced where 1000
        // are listed.
        var b = Serve("ui_b.dat", 1000, answer: answer switch
        {
            "404" => HttpAnswer.Status(404),
            "503" => HttpAnswer.Status(503),
            "206 md5 mismatch" => HttpAnswer.Status(206, "part"),
            _ => HttpAnswer.ShortBody(new byte[1000], 1001),
        });
        Serve("ui_c.dat", 1000);
        UBackGroundDownload.SetNewVersion(_holder, 9);
        UBackGroundDownload.StartDown(_holder);

        _w.Until(() => _ends.Count > 0);

        // The status is the one the server sent, even where the code concerns the content: the 206
        // case ends with NOTMATCH and 206.
        Assert.Equal(((int)code, status, b.Target), _ends[0]);
        Assert.Equal(0, _w.Server.HitCount("/v2__ui_c.dat"));
        Assert.Equal([a.Target], _ones.Select(o => o.Path));
        // CheckFileVersion answers false for a file recorded with this MD5 and true for one still
        // to be fetched. Both files have the same length of name and the same size, hence the same
        // MD5, so the two answers differ by name alone.
        Assert.False(AppManager.CheckFileVersion("ui_a.dat", a.Md5, false));
        Assert.True(AppManager.CheckFileVersion("ui_b.dat", b.Md5, false));
        // The new version 9 is written only when the queue completes. Here the finished file is
        // recorded but the version stays 0, so the record does not claim a version whose files are
        // partly missing.
        Assert.StartsWith("""{"ver":0,""", RecordWorld.LocalJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void SetFirstDownFetchesTheGivenFilesFirstInTheirOrder()
    {
        var order = new List<string>();
        var files = "ABCD".Select(n => Serve($"ui_{n}.dat", 100, order)).ToArray();
        // A path that was never queued is skipped without disturbing the others. B and C move to
        // the front in the order given, and A and D keep their old order behind them.
        UBackGroundDownload.SetFirstDown(_holder, [files[1].Target, "nowhere", files[2].Target]);
        UBackGroundDownload.StartDown(_holder);

        _w.Until(() => _ends.Count > 0);

        Assert.Equal([files[1].Target, files[2].Target, files[0].Target, files[3].Target], _ones.Select(o => o.Path));
        Assert.Equal((-1, 200, ""), _ends[0]);
    }

    [Fact]
    public void LanOnlyWithoutALocalNetworkEndsStoppedWithoutFetching()
    {
        _w.Engine.Platform.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Serve("ui_a.dat", 100);
        // Type 2 allows downloads only over a local network, and the platform reports a carrier
        // network. The status 200 at the end comes from no server, as no request is made, and the
        // path is empty because no file had begun.
        UBackGroundDownload.SetDownType(_holder, 2);
        UBackGroundDownload.StartDown(_holder);

        _w.Until(() => _ends.Count > 0);

        Assert.Equal(((int)DownLoadErrorCode.Stopped, 200, ""), _ends[0]);
        Assert.Empty(_w.Server.Hits);
    }

    [Fact]
    public void ForbiddingDownloadsMidFileStopsItAndReportsItsPathUnrecorded()
    {
        var a = Serve("ui_a.dat", 100, answer: HttpAnswer.Stall());
        UBackGroundDownload.StartDown(_holder);
        // Waiting for the request puts the stop in the middle of a file. A stop before any file
        // has begun reports an empty path instead of the target.
        Assert.NotNull(_w.Server.WaitForHit("/v2__ui_a.dat", TimeSpan.FromSeconds(10)));

        UBackGroundDownload.SetDownType(_holder, 0);
        _w.Until(() => _ends.Count > 0);

        Assert.Equal(((int)DownLoadErrorCode.Stopped, 200, a.Target), _ends[0]);
        // The interrupted file must still count as missing, so that a later run fetches it again.
        Assert.True(AppManager.CheckFileVersion("ui_a.dat", a.Md5, false));
        Assert.False(File.Exists(a.Target));
    }

    [Fact]
    public void NothingQueuedEndsAtTheNextFrameWithTheNewVersionWritten()
    {
        AppDefine.packageVersion = 3;
        UBackGroundDownload.SetNewVersion(_holder, 5);
        UBackGroundDownload.StartDown(_holder);
        // A second start must not add a second end, which Assert.Single checks below.
        UBackGroundDownload.StartDown(_holder);
        // Even with nothing to fetch, the end is not reported from inside StartDown; the caller
        // first gets control back and a frame has to pass.
        Assert.Empty(_ends);

        _w.Engine.Step();

        Assert.Equal((-1, 200, ""), Assert.Single(_ends));
        Assert.Equal("""{"ver":5,"reslist":[],"lualist":[]}""", RecordWorld.LocalJson());
        _w.Engine.Step();
        Assert.True(_holder.IsDestroyed);
    }

    [Fact]
    public void FailingCallbacksStillLetTheQueueEndAndScriptCallbacksAreReleased()
    {
        using var lua = new Tolvo.Engine.Lua.LuaState();
        // The Lua function leaves its arguments in a global, which stays readable after the
        // function itself has been released.
        var over = (Tolvo.Engine.Lua.LuaFunction)lua.Compile("return function(c, s, f) ended = c .. '/' .. s .. '/' .. f end").Call()[0]!;
        // This replaces the callback set by the constructor, so _ends stays empty here and the
        // wait below watches the holder instead.
        UBackGroundDownload.SetDownOverCallback(_holder, Tolvo.Engine.Lua.LuaDelegates.Create<Action<int, int, string>>(over));
        UBackGroundDownload.SetDownProgressCallback(_holder, (_, _, _, _) => throw new InvalidOperationException("progress"));
        UBackGroundDownload.SetDownOneCallback(_holder, _ => throw new InvalidOperationException("one"));
        Serve("ui_a.dat", 100);
        UBackGroundDownload.StartDown(_holder);
        _w.Until(() => _holder.IsDestroyed);

        Assert.Equal("-1/200/", lua.GetGlobal("ended"));
        Assert.True(_holder.IsDestroyed);
        // The queue must let go of the Lua function once it is done; otherwise the function would
        // stay alive as long as the Lua state.
        Assert.False(over.IsAlive);
    }

    [Fact]
    public void RecordedFilesAreRefusedUnlessTheQueueHoldsPlainFiles()
    {
        // An entry is name, MD5 and size. The same name with m1 is refused as already present,
        // while m2 counts as a changed file and is accepted.
        AppDefine.resBundleJson = JsonValue.Parse("""[["ui_a.dat","m1",1]]""");
        var target = DownloadWorld.Target("ui_a.dat");
        Assert.Equal(0, UBackGroundDownload.Add(_holder, target, "ui_a.dat", "m1", 1, false, ["http://127.0.0.1:1/v__ui_a.dat"]));
        Assert.Equal(1, UBackGroundDownload.Add(_holder, target, "ui_a.dat", "m2", 1, false, ["http://127.0.0.1:1/v__ui_a.dat"]));
        // With asset type 0 the queue holds plain files and the recorded lists are not consulted,
        // so the pair refused above is now accepted.
        UBackGroundDownload.SetAssetType(_holder, 0);
        Assert.Equal(1, UBackGroundDownload.Add(_holder, target, "ui_a.dat", "m1", 1, false, ["http://127.0.0.1:1/v__ui_a.dat"]));
        // A null holder, or one without the download component, gives 0 instead of an exception.
        Assert.Equal(0, UBackGroundDownload.Add(null, target, "ui_a.dat", "m1", 1, false, []));
        Assert.Equal(0, UBackGroundDownload.Add(new SceneObject("bare"), target, "ui_a.dat", "m1", 1, false, []));
        // The object was created as "holder", so attaching the queue has renamed it.
        Assert.Equal("BackGroundDownload", _holder.Name);
    }

    [Fact]
    public void ADestroyedQueueStartsNoFurtherDownloads()
    {
        Serve("ui_a.dat", 100, answer: HttpAnswer.Stall());
        Serve("ui_b.dat", 100);
        UBackGroundDownload.StartDown(_holder);
        // The first download must be under way before the holder is destroyed, with the second
        // file still waiting behind it.
        Assert.NotNull(_w.Server.WaitForHit("/v2__ui_a.dat", TimeSpan.FromSeconds(10)));

        EngineObject.DestroyImmediate(_holder);
        // The worker has ended without its callback: nothing is left that could start the next file.
        _w.Until(() => _w.Engine.Logs.Contains("callback = null"));

        Assert.Equal(0, _w.Server.HitCount("/v2__ui_b.dat"));
        Assert.Empty(_ends);
    }

    [Fact]
    public void ADestroyedQueueStopsItsWorkerDuringTheRetryPause()
    {
        // Far longer than the wait below: only the stop can end the pause in time.
        DownLoadThread.RetryPause = TimeSpan.FromMinutes(10);
        var (bytes, _) = DownloadWorld.Body(100);
        // Half of the announced 100 bytes arrive. A short body is retried, which brings the worker
        // into its pause.
        Serve("ui_short.dat", 100, answer: HttpAnswer.ShortBody(bytes[..50], 100));
        UBackGroundDownload.StartDown(_holder);
        // The signal is released as the pause begins, so the holder is destroyed during the pause
        // and not during the request.
        Assert.True(_w.PauseSignal.Wait(TimeSpan.FromSeconds(20)), "the worker did not pause after the short attempt");

        EngineObject.DestroyImmediate(_holder);
        _w.Until(() => _w.Engine.Logs.Contains("callback = null"));

        // A single request shows that the stop ended the worker without another attempt.
        Assert.Equal(1, _w.Server.HitCount("/v2__ui_short.dat"));
        Assert.False(File.Exists(DownloadWorld.Target("ui_short.dat")));
        Assert.Empty(_ends);
    }

    /// <summary>
    /// The name is taken from the last path segment without the query, after its first double
    /// underscore, and percent-decoded. So "v1__a__b.dat" gives "a__b.dat", an underscore pair in
    /// the query has no effect, and a segment without one is used whole.
    /// </summary>
    [Theory]
    [InlineData("http://h/res/xx__ui_login.dat", "ui_login.dat")]
    [InlineData("http://h/res/xx__ui_login.dat?v=3__y", "ui_login.dat")]
    [InlineData("http://h/res/v1__a__b.dat", "a__b.dat")]
    [InlineData("http://h/res/v1__%E6%96%B0.dat", "新.dat")]
    [InlineData("http://h/res/plain.dat", "plain.dat")]
    public void TheRecordedNameComesAfterTheFirstDoubleUnderscoreOfTheLastSegment(string url, string name) =>
        Assert.Equal(name, BackGroundDownload.RecordName(url));
}
