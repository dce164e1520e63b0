using System.Globalization;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.Pack;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>
/// A headless world with the bundle and resource managers on "Kernel", a Lua state with the script-facing classes,
/// a canvas, and the packaged bundle "pics": a 4 × 2 sprite "icon.png", a 3 × 3 texture "photo.png", a text
/// "note.txt" and a font "face.ttf", and the further bundle a test class asks for. The bundles are loaded and the log is
/// empty.
/// </summary>
public sealed class FacadeWorld : IDisposable
{
    public const string Bundle = "pics";

    /// <param name="extra">A further bundle: its name, its entry in the bundle map and the files it packs.</param>
    public FacadeWorld((string Name, string MapEntry, Action<TempFolder> Write)? extra = null)
    {
        Engine = new EngineFixture();
        ManagerCenter.AddManager<AssetBundleManager>();
        ManagerCenter.AddManager<ResManager>();
        AssetManager.DownloadedBundles.PutInForce(null);
        using (var content = new TempFolder())
        {
            WriteBytes(content, "allres/pics/icon.png", Png(4, 2, new Color32(255, 0, 0, 255)));
            WriteBytes(content, "allres/pics/photo.png", Png(3, 3, new Color32(0, 0, 255, 255)));
            content.Write("allres/pics/note.txt", "a note");
            WriteBytes(content, "allres/pics/face.ttf", File.ReadAllBytes(RepoFiles.GameLatinFont));
            extra?.Write(content);
            var more = extra is { } e ? ", " + e.MapEntry : "";
            var map = BundleMap.Parse($$"""{ "bundles": [ { "name": "pics", "files": ["allres/pics"], "textures": ["allres/pics/photo.png"] }{{more}} ] }""");
            Packer.Pack(content.Path, map, PathTool.GetLoadABPackPath());
        }

        AssetBundleManager.LoadSyncAssetBundles(extra is { } loaded ? [Bundle, loaded.Name] : [Bundle]);
        Lua = new LuaState();
        ScriptBindings.RegisterAll(Lua);
        Canvas = UiBuilder.Canvas();
        Engine.Logs.Clear();
    }

    public EngineFixture Engine { get; }

    public LuaState Lua { get; }

    public Canvas Canvas { get; }

    /// <summary>Times the engine was asked for an asset of "pics".</summary>
    public static int AssetLoads => AssetManager.AssetBundleLoadOperation.mIns.GetABLoadRecord(Bundle)!.assetBundle!.AssetLoadCount;

    public static byte[] Png(int width, int height, Color32 color) =>
        ImageCodec.EncodePng(width, height, Enumerable.Repeat(color, width * height).ToArray());

    /// <summary>Runs a chunk with the given globals set first; gives its results.</summary>
    public object?[] Run(string chunk, params (string Name, object? Value)[] globals)
    {
        foreach (var (name, value) in globals)
        {
            Lua.SetGlobal(name, value);
        }

        return Lua.Run(chunk);
    }

    /// <summary>The first result of an expression, as invariant text ("nil" for none).</summary>
    public string Eval(string expression) =>
        Lua.Run("return " + expression) is [{ } value, ..] ? Convert.ToString(value, CultureInfo.InvariantCulture)! : "nil";

    /// <summary>Whether every function put into the Lua table <c>weak</c> (weak values) has been collected.</summary>
    public bool Released() => Lua.Run("collectgarbage() collectgarbage() return next(weak) == nil")[0] is true;

    /// <summary>Whether the function at <c>weak[key]</c> has been collected.</summary>
    public bool Released(string key) => Lua.Run($"collectgarbage() collectgarbage() return weak['{key}'] == nil")[0] is true;

    /// <summary>Steps frames until the condition holds; worker-thread loads and fetches get up to ten seconds.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < deadline, "the condition did not come true in time");
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Lua.Dispose();
        AssetManager.AssetBundleLoadOperation.mIns.UnLoadAllAssetBundles();
        Engine.Dispose();
    }

    public static void WriteBytes(TempFolder folder, string relative, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder[relative])!);
        File.WriteAllBytes(folder[relative], bytes);
    }
}
