/*
 * Exercises the reference-counted bundle cache behind AssetBundleManager: sync, async and
 * intelligent loading, unloading, the choice between downloaded and packaged copies, name rules
 * and dependency lists. Tests act through the manager's static methods, then check the loader's
 * records, the captured log and BundleWorld.Opened, the number of bundles opened since the world
 * was made. Loads that are not sync need frames to finish, so tests start them, may look at the
 * in-flight state, and then call StepUntil. The loader and the signed list in force are static, so
 * each world has to be disposed before the next test.
 */
using AssetManager;
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Bundles;

public sealed class BundleCacheTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void PackedLuaSourceLoadsFromItsBundle()
    {
        AssetBundleManager.LoadSyncAssetBundles(["allvblua_start"]);
        var asset = AssetBundleLoadOperation.mIns.LoadSyncAsset("allvblua_start", "Assets/allvblua/start/startup.bytes");
        Assert.Equal(BundleWorld.StartupSource, Assert.IsType<TextAsset>(asset).Text);
        Assert.Contains("<color=#43CD80>allvblua_start.dat</color> load success", _w.Engine.Logs.Infos);
    }

    [Fact]
    public void CountsAddUpAcrossSyncAsyncAndIntelligentLoads()
    {
        var done = 0;
        AssetBundleManager.LoadSyncAssetBundles(["a"]);
        AssetBundleManager.LoadAsyncAssetBundles(() => done++, ["a.dat"]);
        AssetBundleManager.LoadIntelligentAssetBundle(() => done++, ["a"]);
        Assert.True(_w.StepUntil(() => done == 2));
        // Three loads by three ways give a count of 3 on one record, while the engine opened the
        // file only once.
        Assert.Equal(3, BundleWorld.RefCount("a"));
        Assert.Equal(1, _w.Opened);
        var bundle = BundleWorld.Loader.GetABLoadRecord("a")!.assetBundle!;

        // Both spellings name the same record, so this one call takes the count from 3 to 1 and
        // the bundle stays open.
        AssetBundleManager.UnLoadAssetBundles(false, ["a", "a.dat"]);
        Assert.Equal(1, BundleWorld.RefCount("a"));
        Assert.DoesNotContain(_w.Engine.Logs.Infos, l => l.Contains("unload success", StringComparison.Ordinal));

        AssetBundleManager.UnLoadAssetBundles(false, ["a"]);
        Assert.Null(BundleWorld.Loader.GetABLoadRecord("a"));
        Assert.Contains("<color=#CD5C5C>a.dat</color> unload success", _w.Engine.Logs.Infos);
        Assert.True(bundle.IsUnloaded);

        // The record is already gone, so this unload is only logged; it neither throws nor creates
        // a record.
        AssetBundleManager.UnLoadAssetBundles(false, ["a"]);
        Assert.Contains("卸载了一个未加载的Bundle: <color=#CD0000>a.dat</color>", _w.Engine.Logs.Infos);
    }

    [Fact]
    public void AsyncListCallsBackOnceAfterItsLastBundleAndAnEmptyListAtOnce()
    {
        var calls = new List<int>();
        // No frame is stepped before the check, so the callback must have run inside the call
        // itself.
        AssetBundleManager.LoadAsyncAssetBundles(() => calls.Add(_w.Engine.Player.Time.FrameCount), []);
        Assert.Single(calls);

        // The callback adds up the counts at the moment it runs: 1 + 1 = 2 only if both bundles
        // already have their records by then.
        AssetBundleManager.LoadAsyncAssetBundles(() => calls.Add(BundleWorld.RefCount("a") + BundleWorld.RefCount("b")), ["a", "b"]);
        Assert.True(_w.StepUntil(() => calls.Count == 2));
        // Extra frames give a repeated callback the chance to show up before the count is checked.
        _w.Engine.StepFrames(3);
        Assert.Equal(2, calls[1]);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void TwoIntelligentLoadsInOneFrameShareOneBundle()
    {
        var done = 0;
        AssetBundleManager.LoadIntelligentAssetBundle(() => done++, ["b"]);
        AssetBundleManager.LoadIntelligentAssetBundle(() => done++, ["b"]);
        // The load is still in flight here, so the second request has joined it rather than found
        // a finished record. Both callbacks run and the count ends at 2 with one opening.
        Assert.True(BundleWorld.Loader.IsLoading("b"));
        Assert.True(_w.StepUntil(() => done == 2));
        Assert.Equal(2, BundleWorld.RefCount("b"));
        Assert.Equal(1, _w.Opened);
    }

    [Fact]
    public void SyncLoadDuringAnAsyncLoadIsRefused()
    {
        var done = false;
        AssetBundleManager.LoadAsyncAssetBundles(() => done = true, ["a"]);
        // The refused call leaves no record and adds nothing to the count, which ends at 1 from
        // the async load alone.
        AssetBundleManager.LoadSyncAssetBundles(["a"]);
        Assert.Contains("a.dat正在被异步加载, 同步加载失败", _w.Engine.Logs.Infos);
        Assert.Null(BundleWorld.Loader.GetABLoadRecord("a"));
        Assert.True(_w.StepUntil(() => done));
        Assert.Equal(1, BundleWorld.RefCount("a"));
    }

    [Fact]
    public void UnloadAllDuringAnAsyncLoadLetsTheLoadFinish()
    {
        var done = false;
        AssetBundleManager.LoadSyncAssetBundles(["a"]);
        AssetBundleManager.AddToCommonAssets("a");
        AssetBundleManager.LoadAsyncAssetBundles(() => done = true, ["b"]);
        // Being marked as common does not keep "a" loaded, and the mark goes too. "b" has no
        // record yet, only its loading state, so it is left to finish.
        AssetBundleManager.UnLoadAllAssetBundles();
        Assert.Null(BundleWorld.Loader.GetABLoadRecord("a"));
        Assert.False(BundleWorld.Loader.IsCommonAssetBundle("a.dat"));
        Assert.True(BundleWorld.Loader.IsLoading("b"));

        Assert.True(_w.StepUntil(() => done));
        Assert.Equal(1, BundleWorld.RefCount("b"));
        Assert.False(BundleWorld.Loader.IsLoading("b"));
    }

    [Fact]
    public void AnAsyncLoadAbandonedWithItsManagerClosesTheBundleItOpened()
    {
        var file = Path.Combine(BundleWorld.PackFolder, FileTool.GetFileNameMd5("b.dat"));
        // Asks the engine's own list by file path, because an abandoned load has no loader record
        // to look up.
        bool Open() => AssetBundle.GetAllLoadedBundles().Any(b => b.SourcePath == file);
        AssetBundleManager.LoadAsyncAssetBundles(null, ["b"]);
        Assert.True(BundleWorld.Loader.IsLoading("b"));

        EngineObject.DestroyImmediate(_w.Manager);
        Assert.False(BundleWorld.Loader.IsLoading("b"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // No frames are stepped, so the closing must not depend on them. Testing Open() alone
        // could end the loop before the file was opened at all, so it also waits for the opening.
        while (clock.ElapsedMilliseconds < 3000 && (_w.Opened == 0 || Open()))
        {
            Thread.Sleep(5);
        }

        // Without this check the test would pass if the load had never reached the file.
        Assert.Equal(1, _w.Opened);
        Assert.False(Open(), "the abandoned load left its bundle open");
        Assert.Null(BundleWorld.Loader.GetABLoadRecord("b"));
    }

    /// <summary>Loads the bundle by one of the three ways, then gives the text of its asset and unloads it.</summary>
    private string LoadText(string how, string name, string asset)
    {
        var done = false;
        switch (how)
        {
            case "sync":
                AssetBundleManager.LoadSyncAssetBundles([name]);
                break;
            case "async":
                AssetBundleManager.LoadAsyncAssetBundles(() => done = true, [name]);
                Assert.True(_w.StepUntil(() => done));
                break;
            default:
                AssetBundleManager.LoadIntelligentAssetBundle(() => done = true, [name]);
                Assert.True(_w.StepUntil(() => done));
                break;
        }

        var text = BundleWorld.TextOf(name, asset);
        // The only reference is dropped, so the next way of loading has to read the file again
        // instead of finding it in the cache.
        AssetBundleManager.UnLoadAssetBundles(true, [name]);
        return text;
    }

    [Fact]
    public void TheDownloadedCopyWinsOverThePackagedOneWhenTheSignedListVouchesForIt()
    {
        BundleWorld.WriteBundle(BundleWorld.DownloadFolder, "a", "Assets/allres/a/a.txt", "downloaded a");
        // Trust takes digest and length from the file on disk, so it has to come after the file is
        // written.
        BundleWorld.Trust("a");
        foreach (var how in new[] { "sync", "async", "intelligent" })
        {
            Assert.Equal("downloaded a", LoadText(how, "a", "Assets/allres/a/a.txt"));
        }

        // Through the packaged folder's address.
        Assert.Equal("text of b", LoadText("intelligent", "b", "Assets/allres/b/b.txt"));
        Assert.Empty(_w.Engine.Logs.Errors);
    }

    // Each way of loading makes the first check in one row.
    [Theory]
    [InlineData("no signed list", "no signed version list vouches", "async")]
    [InlineData("no entry", "has no entry for it", "intelligent")]
    [InlineData("other bytes", "is not the signed", "sync")]
    public void ADownloadedCopyTheSignedListDoesNotVouchForIsNeverOpenedAndLosesItsDigest(string fault, string logged, string first)
    {
        var planted = BundleWorld.WriteBundle(BundleWorld.DownloadFolder, "a", "Assets/allres/a/a.txt", "planted a");
        if (fault == "no entry")
        {
            // Puts a valid list in force that covers "b" only, so the list exists but says nothing
            // about "a".
            BundleWorld.WriteBundle(BundleWorld.DownloadFolder, "b", "Assets/allres/b/b.txt", "downloaded b");
            BundleWorld.Trust("b");
        }
        else if (fault == "other bytes")
        {
            // The list is made for "planted a" and the file is then replaced with "planted A". The
            // texts are equally long, so it is the bytes that no longer match.
            BundleWorld.Trust("a");
            BundleWorld.WriteBundle(BundleWorld.DownloadFolder, "a", "Assets/allres/a/a.txt", "planted A");
        }

        // The planted file's digest copied into the record.
        var md5 = FileTool.GetMd5ForFile(planted);
        // With the planted digest in the local record, CheckFileVersion answers false, meaning
        // that nothing is to be fetched. That is the state the refusal below has to undo.
        AppDefine.resBundleJson = JsonValue.Parse($$"""[["a.dat","{{md5}}",1]]""");
        AppDefine.LuaBundleJson = JsonValue.Parse("[]");
        Assert.False(AppManager.CheckFileVersion("a.dat", md5, false));

        // False sorts before true and the sort is stable, so the chosen way comes first and the
        // others keep their order: "intelligent" gives intelligent, sync, async.
        foreach (var how in new[] { "sync", "async", "intelligent" }.OrderBy(h => h != first))
        {
            Assert.Equal("text of a", LoadText(how, "a", "Assets/allres/a/a.txt"));
        }

        // Three loads give one error: the first refusal reports the file, and the later loads take
        // the packaged copy without reporting again.
        Assert.Single(_w.Engine.Logs.Errors, e => e.Contains(FileTool.GetFileNameMd5("a.dat"), StringComparison.Ordinal) && e.Contains(logged, StringComparison.Ordinal));
        Assert.True(AppManager.CheckFileVersion("a.dat", md5, false), "the next update would not fetch it again");
        // The emptied digest is also written to the record on disk, with the name and the third
        // value unchanged, so it outlasts this run.
        Assert.Contains("[\"a.dat\",\"\",1]", File.ReadAllText(AppManager.LocalRecordPath), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(30)]
    public void AShortOrDamagedDownloadFailsWithoutStayingMarkedLoading(int length)
    {
        var key = CTool.GetABName("b")!;
        var downloaded = Path.Combine(BundleWorld.DownloadFolder, FileTool.GetFileNameMd5(key));
        File.WriteAllBytes(downloaded, new byte[length]);
        // Signing the damaged bytes as they are gets them past the signature check, so the failure
        // comes from reading the bundle itself.
        BundleWorld.Trust("b");

        var done = false;
        AssetBundleManager.LoadIntelligentAssetBundle(() => done = true, ["b"]);
        // The callback runs after a failed load too, so done does not mean loaded; the record and
        // the log tell which it was.
        Assert.True(_w.StepUntil(() => done));
        Assert.Contains("<color=#CD0000>b.dat</color> load fail", _w.Engine.Logs.Infos);
        Assert.False(BundleWorld.Loader.IsLoading("b"));
        Assert.Null(BundleWorld.Loader.GetABLoadRecord("b"));

        // With the damaged file gone the same name loads from the packaged folder, which shows
        // that the failure left nothing behind that blocks a retry.
        File.Delete(downloaded);
        done = false;
        AssetBundleManager.LoadIntelligentAssetBundle(() => done = true, ["b"]);
        Assert.True(_w.StepUntil(() => done));
        Assert.Equal(1, BundleWorld.RefCount("b"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("ok/../../escape")]
    public void NamesReachingOutsideTheBundleFoldersAreRefused(string name)
    {
        // A readable bundle is put where a name climbing one folder would land, so an escape would
        // open it and raise Opened instead of failing for want of a file.
        var outside = Path.GetFullPath(Path.Combine(BundleWorld.DownloadFolder, "..", FileTool.GetFileNameMd5("escape.dat")));
        BundleWorld.WriteBundle(Path.GetDirectoryName(outside)!, "escape", "x.txt", "outside");
        AssetBundleManager.LoadSyncAssetBundles([name]);
        var done = false;
        AssetBundleManager.LoadIntelligentAssetBundle(() => done = true, [name]);
        Assert.True(_w.StepUntil(() => done));

        Assert.Equal(0, _w.Opened);
        Assert.Contains(_w.Engine.Logs.Infos, l => l.StartsWith("bundle name refused", StringComparison.Ordinal));
        Assert.False(BundleWorld.Loader.IsLoading(name));
    }

    [Theory]
    [InlineData("%2e%2e/escape")]
    [InlineData("%2E%2E/escape")]
    [InlineData("a%2f%2e%2e%2f%2e%2e/escape")]
    public void EscapedDotSegmentsCannotLeadThePackagedReadOutOfItsFolder(string name)
    {
        // Decoded, "%2e%2e/escape" is "../escape" and the third name is "a/../../escape"; both
        // climb one folder above the packaged one, where this bundle is put. The names hold no
        // plain dot segments, so a check of the raw text for ".." would miss them.
        var outside = Path.GetFullPath(Path.Combine(BundleWorld.PackFolder, "..", FileTool.GetFileNameMd5("escape.dat")));
        BundleWorld.WriteBundle(Path.GetDirectoryName(outside)!, "escape", "x.txt", "outside");
        var done = false;
        AssetBundleManager.LoadIntelligentAssetBundle(() => done = true, [name]);
        Assert.True(_w.StepUntil(() => done));

        Assert.Equal(0, _w.Opened);
        Assert.Null(BundleWorld.Loader.GetABLoadRecord(name));
        Assert.Contains(_w.Engine.Logs.Infos, l => l.StartsWith("bundle name refused", StringComparison.Ordinal));
        Assert.False(BundleWorld.Loader.IsLoading(name));

        // Plain names still read their packaged copy.
        done = false;
        AssetBundleManager.LoadIntelligentAssetBundle(() => done = true, ["a"]);
        Assert.True(_w.StepUntil(() => done));
        Assert.Equal(1, BundleWorld.RefCount("a"));
    }

    [Fact]
    public void ASlashInANameIsAFolderBelowTheBundleFolder()
    {
        Directory.CreateDirectory(Path.Combine(BundleWorld.PackFolder, "ui"));
        // The file lands in ui/ under the digest of "login.dat": the folder part of a name stays
        // readable and only the last part is hashed.
        BundleWorld.WriteBundle(Path.Combine(BundleWorld.PackFolder, "ui"), "login", "Assets/allres/ui/t.txt", "login text");
        AssetBundleManager.LoadSyncAssetBundles(["ui/login"]);
        Assert.Equal("login text", BundleWorld.TextOf("ui/login.dat", "t"));
    }

    [Fact]
    public void CheckAssetBundleIsHaveIsAlwaysFalse()
    {
        AssetBundleManager.LoadSyncAssetBundles(["a"]);
        // Shows that the bundle really is loaded, so the false answers below do not come from an
        // empty cache.
        Assert.NotNull(BundleWorld.Loader.GetABLoadRecord("a"));
        Assert.False(AssetBundleManager.CheckAssetBundleIsHave("a"));
        Assert.False(AssetBundleManager.CheckAssetBundleIsHave("a.dat"));
    }

    [Fact]
    public void ManifestGivesDependencyListsEndingWithTheBundle()
    {
        // A name without an entry in the tables still gives a list, holding just its own key with
        // the extension added. An empty name gives null.
        Assert.Equal(["never-packed.dat"], CTool.GetDependencies(false, "never-packed")!);
        Assert.Null(CTool.GetDependencies(true, ""));

        CTool.LoadFileManifest();
        // False asks for direct dependencies and true for the whole chain. "c" needs "b" and "b"
        // needs "a", so the full list for "c" is b, a, c, with the bundle itself last.
        Assert.Equal(["b.dat", "c.dat"], CTool.GetDependencies(false, "c")!);
        Assert.Equal(["b.dat", "a.dat", "c.dat"], CTool.GetDependencies(true, "c.dat")!);
        Assert.Equal(["a.dat", "b.dat"], CTool.GetDependencies(true, "b")!);
        Assert.Equal(["a.dat"], CTool.GetDependencies(true, "a")!);
        Assert.Equal(1, _w.Opened);
        Assert.Null(AssetBundle.FindLoaded("temp_ab")); // the manifest bundle is closed again

        // With the manifest file gone, a second load only logs; it must not clear the tables read
        // before.
        File.Delete(Path.Combine(BundleWorld.PackFolder, _w.Packed.Manifest.FileName));
        CTool.LoadFileManifest();
        Assert.Contains("can't find AssetBundle Depend path.", _w.Engine.Logs.Infos);
        Assert.Equal(["b.dat", "a.dat", "c.dat"], CTool.GetDependencies(true, "c")!); // tables kept
    }

    [Fact]
    public void ManagerLaunchEmptiesTheCache()
    {
        AssetBundleManager.LoadSyncAssetBundles(["a", "b"]);
        var bundles = new[] { BundleWorld.Loader.GetABLoadRecord("a")!.assetBundle!, BundleWorld.Loader.GetABLoadRecord("b")!.assetBundle! };
        // Both bundles hold a reference here, and Launch closes them regardless of their counts.
        _w.Manager.Launch();
        Assert.Null(BundleWorld.Loader.GetABLoadRecord("a"));
        Assert.Null(BundleWorld.Loader.GetABLoadRecord("b"));
        Assert.All(bundles, b => Assert.True(b.IsUnloaded));
    }

    /// <summary>
    /// The columns are the given name, its key, the name without the extension and the language
    /// flag. Only ".dat" counts as the extension, so "ui/x.y" becomes "ui/x.y.dat". The endings
    /// +kr, +cnt and +cn mark a language bundle with or without ".dat", while +fr does not, and an
    /// empty name stays empty.
    /// </summary>
    [Theory]
    [InlineData("a", "a.dat", "a", false)]
    [InlineData("a.dat", "a.dat", "a", false)]
    [InlineData("ui/x.y", "ui/x.y.dat", "ui/x.y", false)]
    [InlineData("skin+kr.dat", "skin+kr.dat", "skin+kr", true)]
    [InlineData("skin+cnt", "skin+cnt.dat", "skin+cnt", true)]
    [InlineData("skin+cn", "skin+cn.dat", "skin+cn", true)]
    [InlineData("skin+fr.dat", "skin+fr.dat", "skin+fr", false)]
    [InlineData("", "", "", false)]
    public void BundleNameRules(string name, string key, string withoutDat, bool language)
    {
        Assert.Equal(key, CTool.GetABName(name));
        Assert.Equal(withoutDat, CTool.DelABName(name));
        Assert.Equal(language, CTool.IsLanAssetBundle(name));
    }
}
