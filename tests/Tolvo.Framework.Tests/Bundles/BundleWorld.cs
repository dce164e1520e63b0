using Tolvo.Engine;
using Tolvo.Pack;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Bundles;

/// <summary>
/// A headless world with the bundle manager on "Kernel" and a content folder packed into the packaged bundle
/// folder: Lua modules start.startup and start.util, and resource bundles "a" (text a.txt), "b" (depends on
/// "a") and "c" (depends on "b").
/// </summary>
public sealed class BundleWorld : IDisposable
{
    public const string StartupSource = "-- 启动\nstartup = { name = '中文' }\nreturn startup\n";

    public BundleWorld()
    {
        Engine = new EngineFixture();
        Manager = ManagerCenter.AddManager<AssetBundleManager>();
        Content = new TempFolder();
        Content.Write("allvblua/start/startup.lua", StartupSource);
        Content.Write("allvblua/start/util.lua", "return 42\n");
        Content.Write("allvblua/start/broken.lua", "local t = nil\nreturn t.field\n");
        Content.Write("allvblua/ui/main/view.lua", "return { title = '主界面' }\n");
        Content.Write("allres/a/a.txt", "text of a");
        Content.Write("allres/a/a.txt.meta", "ignored");
        Content.Write("allres/b/b.txt", "text of b");
        Content.Write("allres/c/c.bytes", "text of c");
        Map = BundleMap.Parse("""
            { "bundles": [
              { "name": "a", "files": ["allres/a"] },
              { "name": "b", "files": ["allres/b"], "dependencies": ["a"] },
              { "name": "c", "files": ["allres/c"], "dependencies": ["b"] }
            ] }
            """);
        Packed = Packer.Pack(Content.Path, Map, PackFolder);
        Directory.CreateDirectory(DownloadFolder);
        AssetManager.DownloadedBundles.PutInForce(null);
        _opened = AssetBundle.BundleLoadCount;
    }

    private readonly long _opened;

    /// <summary>Bundles the engine opened since the world was made.</summary>
    public long Opened => AssetBundle.BundleLoadCount - _opened;

    public EngineFixture Engine { get; }

    public AssetBundleManager Manager { get; }

    public TempFolder Content { get; }

    public BundleMap Map { get; }

    public PackResult Packed { get; }

    public static string PackFolder => PathTool.GetLoadABPackPath();

    public static string DownloadFolder => PathTool.GetLoadABResPath();

    public static AssetManager.AssetBundleLoadOperation Loader => AssetManager.AssetBundleLoadOperation.mIns;

    /// <summary>Steps frames until the condition holds; worker-thread loads get up to five seconds of real time.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > 5000)
            {
                return false;
            }

            Engine.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    public static int RefCount(string name) => Loader.GetABLoadRecord(name)?.refCount ?? 0;

    /// <summary>Packs one text asset as bundle <paramref name="name"/> into <paramref name="folder"/> under its digest name.</summary>
    public static string WriteBundle(string folder, string name, string assetPath, string text)
    {
        var key = CTool.GetABName(name)!;
        var path = Path.Combine(folder, FileTool.GetFileNameMd5(key));
        BundleWriter.WriteFile(path, key, [new BundleEntry(assetPath, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text))]);
        return path;
    }

    /// <summary>
    /// Puts in force a version list, signed by a key made now (its public key in the packaged data), that vouches for
    /// the downloaded files of these bundles as they are on disk.
    /// </summary>
    public static void Trust(params string[] names) =>
        AssetManager.DownloadedBundles.PutInForce(TestSigning.Sign(TestSigning.ListOf(names.Select(name =>
        {
            var key = CTool.GetABName(name)!;
            var file = Path.Combine(DownloadFolder, FileTool.GetFileNameMd5(key));
            return (key, Path.GetFileName(file), FileTool.GetMd5ForFile(file), new FileInfo(file).Length);
        }).ToArray())));

    public static string TextOf(string bundle, string asset) => (AssetBundleManager.LoadAsset(bundle, asset) as TextAsset)?.Text ?? "(none)";

    public void Dispose()
    {
        AssetManager.DownloadedBundles.PutInForce(null);
        Loader.UnLoadAllAssetBundles();
        Engine.Dispose();
        Content.Dispose();
    }
}
