using System.Text;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Assets.Download;

/// <summary>A headless world with helpers for the packaged and the local version record; resets the settings.</summary>
internal sealed class RecordWorld : IDisposable
{
    public RecordWorld()
    {
        Reset();
        Directory.CreateDirectory(PathTool.GetLoadABPackPath());
        Directory.CreateDirectory(PathTool.GetLoadABResPath());
    }

    public EngineFixture Engine { get; } = new();

    public static string LocalPath => AppManager.LocalRecordPath;

    public static string PackagedPath => Path.Combine(PathTool.GetLoadABPackPath(), Common.RecordFile);

    public static byte[] Padded(string json) => FileTool.OnEncry(Encoding.UTF8.GetBytes(json));

    public static void WritePackaged(string json) => File.WriteAllBytes(PackagedPath, Padded(json));

    public static void WriteLocal(string json) => File.WriteAllBytes(LocalPath, Padded(json));

    /// <summary>The local record's JSON text after the pad, checking the pad is 11 zero bytes.</summary>
    public static string LocalJson() => LocalJson(LocalPath);

    public static string LocalJson(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > FileTool.assetoffset);
        Assert.All(bytes[..FileTool.assetoffset], b => Assert.Equal(0, b));
        return Encoding.UTF8.GetString(bytes, FileTool.assetoffset, bytes.Length - FileTool.assetoffset);
    }

    /// <summary>Runs the start-up read to its end on the hot-update manager.</summary>
    public void ReadRecords()
    {
        var manager = ManagerCenter.AddManager<HotUpdateManager>();
        var routine = manager.StartRoutine(manager.LoadStreamingAssetVersion());
        Assert.NotNull(routine);
        var deadline = Environment.TickCount64 + 10_000;
        while (!routine.IsDone)
        {
            Assert.True(Environment.TickCount64 < deadline, "the record read did not end");
            Thread.Sleep(1);
            Engine.Step();
        }
    }

    public static void Reset()
    {
        AppDefine.packageVersion = AppDefine.resVersion = 0;
        AppDefine.splitPackage = AppDefine.hotUpdate = false;
        AppDefine.languagestr = "";
        AppDefine.currency = "$";
        AppDefine.LuaBundleJson = AppDefine.resBundleJson = null;
        AppManager.clearResource = false;
        AssetManager.DownloadedBundles.PutInForce(null);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Reset();
    }
}
