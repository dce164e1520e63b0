using System.Text;
using QEV.DownLoad;

namespace Tolvo.Framework.Tests.Assets.Download;

public sealed class VersionRecordTests : IDisposable
{
    private const string Packaged6 =
        """{"ver":6,"reslist":[["ui_login.dat","p1",10]],"lualist":[["allvblua_start.dat","p2",20]],"split":1,"canupdate":true,"lanstr":"cn"}""";

    private readonly RecordWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string, string?, bool, bool, int, string> StartUpCases => new()
    {
        // case, local record (null: none; "!short", "!garbage": broken bytes), clearResource, download folder kept, ver in force, first res name
        { "no local record", null, false, false, 6, "p1" },
        { "older local", """{"ver":5,"reslist":[["ui_login.dat","l1",1]],"lualist":[]}""", false, false, 6, "p1" },
        { "same version", """{"ver":6,"reslist":[["ui_login.dat","l1",1]],"lualist":[]}""", false, true, 6, "l1" },
        { "newer local", """{"ver":9,"reslist":[["ui_login.dat","l1",1]],"lualist":[]}""", false, true, 9, "l1" },
        { "clearResource over a newer local", """{"ver":9,"reslist":[["ui_login.dat","l1",1]],"lualist":[]}""", true, false, 6, "p1" },
        { "local shorter than the pad", "!short", false, false, 6, "p1" },
        { "local not JSON", "!garbage", false, false, 6, "p1" },
        { "local not an object", """[1,2,3]""", false, false, 6, "p1" },
        { "local ver not a number", """{"ver":"x","reslist":[]}""", false, false, 6, "p1" },
    };

    [Theory]
    [MemberData(nameof(StartUpCases))]
    public void StartUpTakesThePackagedOrTheLocalRecord(string name, string? local, bool clear, bool folderKept, int ver, string resMd5)
    {
        _ = name;
        RecordWorld.WritePackaged(Packaged6);
        var stray = Path.Combine(PathTool.GetLoadABResPath(), "stray.dat");
        File.WriteAllText(stray, "x");
        switch (local)
        {
            case null:
                break;
            case "!short":
                File.WriteAllBytes(RecordWorld.LocalPath, new byte[7]);
                break;
            case "!garbage":
                File.WriteAllBytes(RecordWorld.LocalPath, RecordWorld.Padded("{\"ver\":7,"));
                break;
            default:
                RecordWorld.WriteLocal(local);
                break;
        }

        AppManager.clearResource = clear;
        _w.ReadRecords();

        Assert.False(AppManager.clearResource);
        Assert.Equal(6, AppDefine.packageVersion);
        Assert.Equal(ver, AppDefine.resVersion);
        Assert.Equal(resMd5, AppDefine.resBundleJson![0]![1]!.ToString());
        Assert.Equal(folderKept, File.Exists(stray));
        Assert.True(Directory.Exists(PathTool.GetLoadABResPath()));
        Assert.True(AppDefine.splitPackage);
        Assert.True(AppDefine.hotUpdate);
        Assert.Equal("cn", AppDefine.languagestr);
        Assert.Equal("$", AppDefine.currency);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("""{"ver":3""")]
    public void AMissingOrBrokenPackagedRecordCountsAsVersionZeroWithAnError(string? packaged)
    {
        if (packaged is "short")
        {
            File.WriteAllBytes(RecordWorld.PackagedPath, new byte[3]);
        }
        else if (packaged is not null)
        {
            RecordWorld.WritePackaged(packaged);
        }

        RecordWorld.WriteLocal("""{"ver":2,"reslist":[],"lualist":[["allvblua_start.dat","l",5]]}""");
        _w.ReadRecords();

        Assert.Equal(0, AppDefine.packageVersion);
        Assert.Equal(2, AppDefine.resVersion);
        Assert.Equal("allvblua_start.dat", AppDefine.LuaBundleJson![0]![0]!.ToString());
        Assert.Contains(_w.Engine.Logs.Errors, e => e.Contains("packaged version record", StringComparison.Ordinal));
    }

    [Fact]
    public void CurrencyAndFlagsComeFromThePackagedRecordOnly()
    {
        RecordWorld.WritePackaged("""{"ver":"4","reslist":[],"lualist":[],"split":0,"canupdate":1,"lanstr":"en","currency":"¥"}""");
        RecordWorld.WriteLocal("""{"ver":4,"reslist":[],"lualist":[],"split":1,"lanstr":"kr","currency":"€"}""");
        _w.ReadRecords();

        Assert.Equal(4, AppDefine.packageVersion);
        Assert.False(AppDefine.splitPackage);
        Assert.True(AppDefine.hotUpdate);
        Assert.Equal("en", AppDefine.languagestr);
        Assert.Equal("¥", AppDefine.currency);
    }

    [Fact]
    public void TheRecordIsThePadAndCompactJsonInMemberOrder()
    {
        AppDefine.resVersion = 3;
        AppDefine.packageVersion = 7;
        AppDefine.resBundleJson = JsonValue.Parse("""[["a.dat","m1",1],["b.dat","m2",2],["a.dat","m3",3]]""");
        AppDefine.LuaBundleJson = JsonValue.Parse("""[["allvblua_start.dat","l1",4]]""");

        // The first entry of a name is the one asked and changed; a new name goes to the end with the version in force.
        Assert.False(AppManager.CheckFileVersion("a.dat", "m1", false));
        Assert.True(AppManager.CheckFileVersion("a.dat", "m3", false));
        Assert.True(AppManager.CheckFileVersion("A.dat", "m1", false));
        Assert.True(AppManager.CheckFileVersion("a.dat", "m1", true));
        Assert.Equal(DownLoadErrorCode.None, AppManager.UpdateVersionFile("a.dat", "n1", 5_000_000_000, false));
        Assert.Equal(DownLoadErrorCode.None, AppManager.UpdateVersionFile("新.dat", "n2", 9, true));
        Assert.Equal(
            """{"ver":3,"reslist":[["a.dat","n1",5000000000],["b.dat","m2",2],["a.dat","m3",3]],"lualist":[["allvblua_start.dat","l1",4],["新.dat","n2",9]]}""",
            RecordWorld.LocalJson());
        var bytes = File.ReadAllBytes(RecordWorld.LocalPath);
        Assert.NotEqual(0xEF, bytes[FileTool.assetoffset]); // no byte-order mark

        // The new version never goes below the packaged one, and the version in force stays.
        Assert.Equal(DownLoadErrorCode.None, AppManager.UpdateLocalVersion(3));
        Assert.StartsWith("""{"ver":7,""", RecordWorld.LocalJson(), StringComparison.Ordinal);
        Assert.Equal(DownLoadErrorCode.None, AppManager.UpdateLocalVersion(12));
        Assert.StartsWith("""{"ver":12,""", RecordWorld.LocalJson(), StringComparison.Ordinal);
        Assert.Equal(3, AppDefine.resVersion);
        Assert.Empty(Directory.GetFiles(PathTool.GetLoadABResPath(), "*.tmp"));
    }

    [Theory]
    [InlineData("kept", true, false)]
    [InlineData("one bit of the signature changed", false, true)]
    [InlineData("none, as in an older record", false, false)]
    public void TheLocalRecordKeepsItsSignedListAndTheNextStartChecksItAgain(string stored, bool inForce, bool refusalLogged)
    {
        RecordWorld.WritePackaged(Packaged6);
        var signed = TestSigning.Sign(TestSigning.ListOf(("ui_login.dat", "f.dat", "00", 1)));
        AssetManager.DownloadedBundles.PutInForce(signed);
        AppDefine.resVersion = 6;
        AppDefine.resBundleJson = JsonValue.Parse("[]");
        AppDefine.LuaBundleJson = JsonValue.Parse("[]");
        Assert.Equal(DownLoadErrorCode.None, AppManager.UpdateVersionFile("ui_login.dat", "l1", 1, false));

        var list = Convert.ToBase64String(signed.Bytes);
        var signature = Convert.ToBase64String(signed.Signature);
        var written = RecordWorld.LocalJson();
        Assert.Equal($$"""{"ver":6,"reslist":[["ui_login.dat","l1",1]],"lualist":[],"signedlist":"{{list}}","signature":"{{signature}}"}""", written);
        if (stored == "one bit of the signature changed")
        {
            var bad = signed.Signature.ToArray();
            bad[5] ^= 1;
            RecordWorld.WriteLocal(written.Replace(signature, Convert.ToBase64String(bad), StringComparison.Ordinal));
        }
        else if (stored.StartsWith("none", StringComparison.Ordinal))
        {
            RecordWorld.WriteLocal("""{"ver":6,"reslist":[["ui_login.dat","l1",1]],"lualist":[]}""");
        }

        AssetManager.DownloadedBundles.PutInForce(null);
        _w.ReadRecords();

        Assert.Equal("l1", AppDefine.resBundleJson![0]![1]!.ToString());
        Assert.Equal(inForce ? signed.Bytes.ToArray() : null, AssetManager.DownloadedBundles.InForce?.Bytes.ToArray());
        Assert.Equal(refusalLogged, _w.Engine.Logs.Errors.Any(e => e.StartsWith("the signed version list of the local version record is refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void MissingListsAreCreatedSoAFetchedFileIsAlwaysRecorded()
    {
        AppDefine.resVersion = 2;
        Assert.True(AppManager.CheckFileVersion("x.dat", "m", false));
        Assert.Equal(DownLoadErrorCode.None, AppManager.UpdateVersionFile("x.dat", "m", 1, false));
        Assert.Equal("""{"ver":2,"reslist":[["x.dat","m",1]],"lualist":[]}""", RecordWorld.LocalJson());
        Assert.False(AppManager.CheckFileVersion("x.dat", "m", false));

        AppDefine.resBundleJson = AppDefine.LuaBundleJson = null;
        Assert.Equal(DownLoadErrorCode.None, AppManager.UpdateLocalVersion(5));
        Assert.Equal("""{"ver":5,"reslist":[],"lualist":[]}""", RecordWorld.LocalJson());
    }

    [Fact]
    public void AFailedWriteKeepsTheChangeInMemoryAndTheOldFile()
    {
        AppDefine.resBundleJson = JsonValue.Parse("[]");
        AppDefine.LuaBundleJson = JsonValue.Parse("[]");
        Directory.Delete(PathTool.GetLoadABResPath(), recursive: true);
        Assert.Equal(DownLoadErrorCode.IOException, AppManager.UpdateVersionFile("x.dat", "m", 1, false));
        Assert.False(AppManager.CheckFileVersion("x.dat", "m", false));
        Assert.False(File.Exists(RecordWorld.LocalPath));
    }

    [Fact]
    public void UpdatesAndChecksFromTwoThreadsLoseNothing()
    {
        AppDefine.resBundleJson = JsonValue.Parse("[]");
        AppDefine.LuaBundleJson = JsonValue.Parse("[]");
        const int N = 200;
        var failures = 0;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < N; i++)
            {
                if (AppManager.UpdateVersionFile($"w{i}.dat", "m" + i, i, false) != DownLoadErrorCode.None)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        });
        worker.Start();
        for (var i = 0; i < N; i++)
        {
            _ = AppManager.CheckFileVersion($"w{N - 1 - i}.dat", "m", false);
            if (AppManager.UpdateVersionFile($"main{i}.dat", "k", i, true) != DownLoadErrorCode.None)
            {
                Interlocked.Increment(ref failures);
            }
        }

        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, failures);
        var record = JsonValue.Parse(RecordWorld.LocalJson())!;
        Assert.Equal(N, record["reslist"]!.Count);
        Assert.Equal(N, record["lualist"]!.Count);
        for (var i = 0; i < N; i++)
        {
            Assert.False(AppManager.CheckFileVersion($"w{i}.dat", "m" + i, false));
        }
    }

    [Fact]
    public void BytesToJsonGivesVersionZeroForAnythingButAnObject()
    {
        Assert.Equal("""{"ver":0}""", HotUpdateManager.BytesToJson(Encoding.UTF8.GetBytes("nope")).ToJson());
        Assert.Equal("""{"ver":0}""", HotUpdateManager.BytesToJson(Encoding.UTF8.GetBytes("[1]")).ToJson());
        Assert.Equal("""{"ver":5,"a":[]}""", HotUpdateManager.BytesToJson(Encoding.UTF8.GetBytes("""{"ver":5,"a":[]}""")).ToJson());
    }

    [Fact]
    public void ThePackagedRecordCarriesDigestsOfTheFilesAsWritten()
    {
        var folder = PathTool.GetLoadABPackPath();
        var bundle = Path.Combine(folder, "b.dat");
        File.WriteAllBytes(bundle, FileTool.OnEncry([1, 2, 3]));
        var entry = PackagedVersionRecord.Entry.OfFile("ui_b.dat", bundle);
        Assert.Equal(QEV.Tools.QEVFileHelper.GetMd5ForFile(bundle), entry.Md5);
        Assert.Equal(14, entry.Size);

        PackagedVersionRecord.Write(folder, 8, [entry], [new("allvblua_start.dat", "ab", 2)], split: false, canupdate: true, lanstr: "cn", currency: "$");
        var bytes = File.ReadAllBytes(RecordWorld.PackagedPath);
        Assert.Equal(
            $$"""{"ver":8,"reslist":[["ui_b.dat","{{entry.Md5}}",14]],"lualist":[["allvblua_start.dat","ab",2]],"split":0,"canupdate":1,"lanstr":"cn","currency":"$"}""",
            Encoding.UTF8.GetString(bytes, 11, bytes.Length - 11));
        _w.ReadRecords();
        Assert.Equal(8, AppDefine.resVersion);
        Assert.True(AppDefine.hotUpdate);
    }
}
