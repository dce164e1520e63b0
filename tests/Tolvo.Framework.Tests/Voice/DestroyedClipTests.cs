/*
 * Packs one tiny sound into a bundle, lets Lua load and destroy the clip, and then loads it again
 * directly, after a preload or asynchronously. A destroyed clip must not be handed out from the
 * loaded assets, yet the new one must be kept and shared by later loads.
 */
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Pack;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Voice;

/// <summary>A clip of a bundle that a script destroys is loaded again, by every road to the bundle's assets.</summary>
public sealed class DestroyedClipTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly LuaState _lua = new();

    public DestroyedClipTests()
    {
        ManagerCenter.AddManager<AssetBundleManager>();
        AssetManager.DownloadedBundles.PutInForce(null);
        // The sources are needed only while the bundle is packed and loaded; the packed bundle
        // lives in a different folder.
        using var content = new TempFolder();
        var wav = Path.Combine(content.Path, "allres", "sounds", "beep.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(wav)!);
        // Three mono samples at 8000 Hz, few enough to compare by value.
        File.WriteAllBytes(wav, WavCodec.Encode([0.5f, -0.5f, 0.25f], 1, 8000));
        Packer.Pack(content.Path, BundleMap.Parse("""{ "bundles": [ { "name": "sounds", "files": ["allres/sounds"] } ] }"""), PathTool.GetLoadABPackPath());
        AssetBundleManager.LoadSyncAssetBundles(["sounds"]);
        ScriptBindings.RegisterAll(_lua);
    }

    public void Dispose()
    {
        // The Lua state goes first because its global still refers to a clip, then the bundles,
        // and the engine last.
        _lua.Dispose();
        AssetManager.AssetBundleLoadOperation.mIns.UnLoadAllAssetBundles();
        _f.Dispose();
    }

    [Theory]
    [InlineData("load")]
    [InlineData("preload")]
    [InlineData("async")]
    public void TheNextLoadGivesALiveClipWithTheSameSound(string road)
    {
        // The clip is stored in a Lua global, not a local, so that the next chunk can destroy the
        // same object.
        var first = (AudioClip)_lua.Run("clip = AssetBundleManager.LoadAsset('sounds', 'beep') return clip")[0]!;
        _lua.Run("UVoiceData.DestroyClip(clip)");
        Assert.True(first.IsDestroyed);

        AudioClip? again = null;
        var got = false;
        switch (road)
        {
            case "load":
                again = (AudioClip?)AssetBundleManager.LoadAsset("sounds", "beep");
                break;
            case "preload":
                AssetBundleManager.PreLoadAllAsset("sounds");
                again = (AudioClip?)AssetBundleManager.LoadAsset("sounds", "beep");
                break;
            default:
                // The callback arrives during later frames, so frames are stepped for up to ten
                // seconds. If it never comes, again stays null and the assertion below fails.
                AssetBundleManager.LoadAsyncAsset(a => (again, got) = ((AudioClip?)a, true), "sounds", "beep");
                var deadline = Environment.TickCount64 + 10_000;
                while (!got && Environment.TickCount64 < deadline)
                {
                    _f.Step();
                    Thread.Sleep(1);
                }

                break;
        }

        Assert.NotNull(again);
        Assert.False(again.IsDestroyed);
        Assert.NotSame(first, again);
        var values = new float[3];
        again.GetData(values, 0);
        // As a 16-bit sample 0.5 becomes 16383 and is read back over 32768, about 0.49997; the 4
        // is the number of decimal places compared.
        Assert.Equal(16383 / 32768f, values[0], 4);
        // A further load must return this same object, so the replacement is kept and not decoded
        // anew each time.
        Assert.Same(again, AssetBundleManager.LoadAsset("sounds", "beep"));
    }
}
