/*
 * Runs the voice functions from Lua and watches both ends: the calls table in the script, and the
 * uploads, downloads and hits counted by a server on loopback. The real voice server is used for
 * normal traffic, and a scripted peer where a test needs a chosen reply or a stall. Work goes on
 * across frames, so tests step until a callback has come, or until idle when none is expected.
 * Many then check that the Lua callback was released, since a held one would keep script objects
 * alive.
 */
using System.Text;
using Tolvo.Engine;
using Tolvo.Framework.Tests.Net.Http;
using Tolvo.TestKit.Http;

namespace Tolvo.Framework.Tests.Voice;

/// <summary>Voice messages from a script against the game's voice endpoints (and scripted peers) on loopback.</summary>
public sealed class VoiceMessageTests : IAsyncLifetime
{
    private readonly VoiceWorld _w = new();
    /// <summary>
    /// Set by InitializeAsync, which the test framework awaits before the test method runs.
    /// </summary>
    private VoiceServer _server = null!;

    public async Task InitializeAsync() => _server = await VoiceServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The client side is closed first, so that nothing is still asking when the server stops.
        _w.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Encodes a reply the way the game's server does; the plain JSON case below shows that an
    /// unencoded one is not accepted.
    /// </summary>
    private static string Reply(string json) => TestAlphabet.ServerCodec.EncodeReply(json);

    /// <summary>
    /// Path and address are passed in as Lua variables, so they need no quoting, but func is pasted
    /// in as source text. The default callback adds its argument to calls, which makes #calls the
    /// number of callbacks so far.
    /// </summary>
    private void StopRecord(string path, string url, string func = "keep(function(a) calls[#calls + 1] = a end)") =>
        _w.Run($"UVoiceData.StopRecord(file, '7', '3', url, {func})", ("file", path), ("url", url));

    /// <summary>
    /// The flag is spelled out because C# would print True, which Lua reads as the name of an unset
    /// variable. The callback keeps both the path and the clip for later checks.
    /// </summary>
    private void PlayClip(string url, bool save) =>
        _w.Run($"UVoiceData.PlayClip(url, keep(function(p, c) calls[#calls + 1] = {{ path = p, clip = c }} end), {(save ? "true" : "false")})", ("url", url));

    [Fact]
    public void ARecordingIsUploadedCachedUnderItsAddressAndThenPlayedFromTheCache()
    {
        // The callback looks for the cached copy when it is called.
        StopRecord(_w.Recording, _server.UploadUrl, """
            keep(function(address)
              local cached = PathTool.GetLoadTemPath() .. '/' .. FileTool.GetMD5ForString(address) .. '.mp3'
              calls[#calls + 1] = { address = address, cached = FileTool.GetMd5ForFile(cached) }
            end)
            """);
        _w.StepUntil(() => _w.Eval("#calls") == "1");

        var address = _w.Eval("calls[1].address");
        Assert.StartsWith(_server.Url("/voice/"), address, StringComparison.Ordinal);
        // The hash was taken inside the callback, so equality proves that the cached copy was
        // complete before the script was told.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(VoiceServer.Recording)), _w.Eval("calls[1].cached"));
        Assert.Equal(1, _server.Store.Uploads);

        // The sender's own playback reads the cached copy: the server is not asked.
        PlayClip(address, true);
        _w.StepUntil(() => _w.Eval("#calls") == "2");
        Assert.Equal(UVoiceData.CachePath(address), _w.Eval("calls[2].path"));
        Assert.InRange(Convert.ToDouble(_w.Eval("calls[2].clip.Length"), System.Globalization.CultureInfo.InvariantCulture), 4.0, 5.0);
        // Zero downloads shows that playback used the copy made by the upload.
        Assert.Equal(0, _server.Store.DownloadsOf(Path.GetFileName(address)));
        // The callback count can reach its value before the routine has ended, so release is
        // checked only once everything is idle.
        _w.StepUntilIdle();
        Assert.True(_w.Released(), "a callback is still held");
        Assert.DoesNotContain(_w.Engine.Logs.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheFormCarriesTheRoleTheZoneAndTheRecordingNamedByTheClock()
    {
        using var peer = new LoopbackHttpServer(TimeSpan.FromSeconds(60));
        peer.Map("/up", HttpAnswer.Text(Reply("""{"code":1,"data":{"path":"http://127.0.0.1:1/voice/a.mp3"}}""")));
        // Taken before the call, so the time in the file name must lie between this and the moment
        // of the check.
        var before = CTool.currentTimeMillis;

        StopRecord(_w.Recording, peer.Url("/up"));
        _w.StepUntil(() => _w.Eval("#calls") == "1");

        var hit = peer.Hits.Single();
        Assert.Equal("POST", hit.Method);
        var parts = MultipartReader.Parse(hit.Body, hit.Headers["Content-Type"]);
        // The order of the parts is checked too, and the indexes below rely on it.
        Assert.Equal(["uid", "zoneid", "file"], parts.Select(p => p.Name));
        Assert.Equal(("7", "3"), (Encoding.UTF8.GetString(parts[0].Data), Encoding.UTF8.GetString(parts[1].Data)));
        Assert.Equal(VoiceServer.Recording, parts[2].Data);
        // The file name is the clock in milliseconds followed by .mp3, so what is left must parse
        // as a number.
        var stamp = long.Parse(parts[2].FileName!.Replace(".mp3", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, CTool.currentTimeMillis);
        // The address reaches the script just as the reply gave it.
        Assert.Equal("http://127.0.0.1:1/voice/a.mp3", _w.Eval("calls[1]"));
    }

    /// <summary>
    /// Each row is a label, an HTTP status and a body. Several bodies contain the word secret, so a
    /// warning that quoted the reply would be caught. The last row has a good body, which shows
    /// that the status is judged as well.
    /// </summary>
    public static TheoryData<string, int, string> Unaccepted => new()
    {
        { "code 0", 200, Reply("""{"code":0,"msg":"secret reason"}""") },
        { "code 1 without a path", 200, Reply("""{"code":1,"data":{}}""") },
        { "code 1 with an empty path", 200, Reply("""{"code":1,"data":{"path":""}}""") },
        { "plain JSON", 200, """{"code":1,"data":{"path":"http://x/secret"}}""" },
        { "garbage", 200, "secret garbage ~~~" },
        { "an array", 200, Reply("""[1,2]""") },
        { "an empty body", 200, "" },
        { "a server error", 500, Reply("""{"code":1,"data":{"path":"http://x/secret"}}""") },
    };

    [Theory]
    [MemberData(nameof(Unaccepted))]
    public void AnUploadThatIsNotAcceptedCallsNothingCachesNothingAndLogsNoBody(string what, int status, string body)
    {
        using var peer = new LoopbackHttpServer(TimeSpan.FromSeconds(60));
        peer.Map("/up", status == 200 ? HttpAnswer.Text(body) : HttpAnswer.Status(status, body));

        StopRecord(_w.Recording, peer.Url("/up"));
        // No callback will come to wait for, so the test runs until no work is left.
        _w.StepUntilIdle();

        // Exactly one hit: a refused upload is not tried again.
        Assert.Equal(1, peer.HitCount("/up"));
        Assert.Equal("0", _w.Eval("#calls"));
        Assert.Empty(_w.CachedFiles);
        var warning = Assert.Single(_w.Engine.Logs.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains(status == 200 ? "status 200" : "500", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", warning, StringComparison.Ordinal);
        Assert.True(_w.Released(), what + ": the callback is still held");
    }

    [Fact]
    public void WithoutACallbackTheUploadHappensAndNothingIsCached()
    {
        // Passes Lua's nil in place of a function. The upload still counts on the server, but no
        // copy is kept.
        StopRecord(_w.Recording, _server.UploadUrl, "nil");
        _w.StepUntilIdle();

        Assert.Equal(1, _server.Store.Uploads);
        Assert.Empty(_w.CachedFiles);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("outside")]
    [InlineData("empty")]
    public void ARecordingThatCannotBeReadSendsNothingAndCallsNothing(string which)
    {
        using var outside = new TempFolder();
        var path = which switch
        {
            "missing" => Path.Combine(_w.Engine.Paths.PersistentDataPath, "none.mp3"),
            "outside" => Path.Combine(outside.Path, "voice.mp3"),
            _ => "",
        };
        // The outside case needs a real, readable recording there, so that it is refused for its
        // location and not because it is missing.
        File.Copy(_w.Recording, Path.Combine(outside.Path, "voice.mp3"));

        StopRecord(path, _server.UploadUrl);
        _w.StepUntilIdle();

        Assert.Equal(0, _server.Store.Uploads);
        Assert.Equal("0", _w.Eval("#calls"));
        // Each case gives one warning, so the failure is reported once and not silently dropped.
        Assert.Single(_w.Engine.Logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.True(_w.Released());
    }

    [Fact]
    public void PlayingTwiceWithSavingFetchesOnceAndWithoutSavingKeepsNoCopy()
    {
        // The same bytes are stored twice under separate names, so that downloads can be counted
        // for each way of playing.
        var saved = _server.Store.Store(VoiceServer.Recording);
        var unsaved = _server.Store.Store(VoiceServer.Recording);
        var savedUrl = _server.Url("/voice/" + saved);

        PlayClip(savedUrl, true);
        _w.StepUntil(() => _w.Eval("#calls") == "1");
        PlayClip(savedUrl, true);
        _w.StepUntil(() => _w.Eval("#calls") == "2");
        PlayClip(_server.Url("/voice/" + unsaved), false);
        _w.StepUntil(() => _w.Eval("#calls") == "3");

        // The saved message was played twice but fetched once; the unsaved one was fetched for its
        // single play.
        Assert.Equal((1, 1), (_server.Store.DownloadsOf(saved), _server.Store.DownloadsOf(unsaved)));
        Assert.Equal([Path.GetFileName(UVoiceData.CachePath(savedUrl))], _w.CachedFiles);
        Assert.Equal(VoiceServer.Recording, File.ReadAllBytes(UVoiceData.CachePath(savedUrl)));
        Assert.Equal(_w.Eval("calls[1].path"), _w.Eval("calls[2].path"));
        Assert.Equal(_w.Eval("calls[1].clip.Samples"), _w.Eval("calls[3].clip.Samples"));
        // Both plays read the same file, yet each makes its own clip, so destroying one does not
        // take the other away. Eval gives the C# text of the boolean, hence the capital letter.
        Assert.Equal("False", _w.Eval("calls[1].clip == calls[2].clip"));
        _w.StepUntilIdle();
        Assert.True(_w.Released());
    }

    [Theory]
    [InlineData("/voice/0123456789abcdef0123456789abcdef.mp3")]
    [InlineData("/noaudio")]
    public void AMessageThatDoesNotComeOrDoesNotDecodeCallsNothingAndCachesNothing(string path)
    {
        using var peer = new LoopbackHttpServer(TimeSpan.FromSeconds(60));
        peer.Map("/noaudio", HttpAnswer.Text("not audio at all", "audio/mpeg"));
        // The first case asks the real server for a name it does not hold; the second gets plain
        // text labelled as audio, which fails only when decoded.
        var url = path.StartsWith("/voice/", StringComparison.Ordinal) ? _server.Url(path) : peer.Url(path);

        PlayClip(url, true);
        _w.StepUntilIdle();

        Assert.Equal("0", _w.Eval("#calls"));
        Assert.Empty(_w.CachedFiles);
        Assert.Single(_w.Engine.Logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.True(_w.Released());
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("ftp://127.0.0.1/a.mp3")]
    [InlineData("voice/a.mp3")]
    [InlineData("")]
    public void AnAddressThatIsNotHttpIsRefusedWithoutARequest(string url)
    {
        PlayClip(url, true);

        // Checked without stepping a frame: the refusal happens inside the call, before any
        // routine is started.
        Assert.Equal(0, _w.Engine.Player.RoutineCount);
        Assert.Equal("0", _w.Eval("#calls"));
        Assert.Contains("http or https", Assert.Single(_w.Engine.Logs.Lines, l => l.Level == LogLevel.Warning).Message, StringComparison.Ordinal);
        Assert.True(_w.Released());
    }

    [Fact]
    public void WithoutALiveLuaHostNothingRunsAndTheCallbacksGo()
    {
        // The routines run on this host, so both calls must give up at once, each with its own
        // warning, and let go of their callbacks.
        EngineObject.DestroyImmediate(_w.Host);
        PlayClip(_server.Url("/voice/" + _server.Store.Store(VoiceServer.Recording)), true);
        StopRecord(_w.Recording, _server.UploadUrl);

        Assert.Equal(0, _w.Engine.Player.RoutineCount);
        Assert.Equal(2, _w.Engine.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("no live Lua host", StringComparison.Ordinal)));
        Assert.True(_w.Released());
    }

    [Fact]
    public void DestroyingTheHostMidFetchReleasesTheCallback()
    {
        using var peer = new LoopbackHttpServer(TimeSpan.FromSeconds(60));
        // The peer takes the request but never answers, so the fetch is still open when the host
        // goes.
        peer.Map("/slow.mp3", HttpAnswer.Stall());
        PlayClip(peer.Url("/slow.mp3"), true);
        // Waiting for the hit makes sure that the request is really under way and not merely
        // queued.
        Assert.NotNull(peer.WaitForHit("/slow.mp3", TimeSpan.FromSeconds(10)));

        // Destroys the whole object that carries the host, unlike the test above, which destroys
        // only the component.
        EngineObject.DestroyImmediate(_w.Host.SceneObject);
        _w.Engine.Step();

        Assert.Equal("0", _w.Eval("#calls"));
        Assert.True(_w.Released());
    }

    [Fact]
    public void AFailingCallbackIsLoggedWithItsTraceback()
    {
        var url = _server.Url("/voice/" + _server.Store.Store(VoiceServer.Recording));
        // The message is built from the clip's name, so it can appear only if the callback
        // received a clip.
        _w.Run("UVoiceData.PlayClip(url, keep(function(p, c) error('no speaker for ' .. c.Name) end), false)", ("url", url));
        _w.StepUntilIdle();

        var error = Assert.Single(_w.Engine.Logs.Errors);
        Assert.Contains("no speaker for", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        // An error inside the callback must not stop its release.
        Assert.True(_w.Released());
    }

    [Fact]
    public void ScriptsReachOnlyTheThreeVoiceOperations()
    {
        foreach (var member in new[] { "StopRecord", "PlayClip", "DestroyClip" })
        {
            Assert.Equal("function", _w.Eval($"type(UVoiceData.{member})"));
        }

        // These helpers can be named from C#, as CachePath is in these tests, but scripts must see
        // nil for them. A new member meant for scripts belongs in the list above.
        foreach (var member in new[] { "SaveToLocal", "GameUpload", "LoadClip", "CachePath", "StoredPath" })
        {
            Assert.Equal("nil", _w.Eval($"UVoiceData.{member}"));
        }
    }
}
