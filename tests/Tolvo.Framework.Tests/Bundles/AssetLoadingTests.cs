/*
 * Checks how assets are fetched from loaded bundles: caching of results, quiet and logged
 * failures, async delivery, preloading and the release of Lua callbacks. A fresh BundleWorld is
 * built for each test, which goes through the static AssetBundleManager and then reads the engine
 * bundle's request counter or the captured log. The loader behind the manager is shared static
 * state, so Dispose has to clear it before the next test. Results of async loads from a loaded
 * bundle come only as frames are stepped, hence the waits in StepUntil.
 */
using AssetManager;
using Tolvo.Engine;
using Tolvo.Engine.Lua;

namespace Tolvo.Framework.Tests.Bundles;

public sealed class AssetLoadingTests : IDisposable
{
    private const string AssetA = "Assets/allres/a/a.txt";
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Works only while the bundle is loaded: without a record this throws instead of giving null.
    /// </summary>
    private static AssetBundle BundleOf(string name) => BundleWorld.Loader.GetABLoadRecord(name)!.assetBundle!;

    [Fact]
    public void EachAssetIsAskedOfTheEngineOncePerBundleLoad()
    {
        AssetBundleManager.LoadSyncAssetBundles(["a"]);
        var first = AssetBundleManager.LoadAsset("a", AssetA);
        Assert.Same(first, AssetBundleManager.LoadAsset("a.dat", AssetA));
        Assert.Equal(1, BundleOf("a").AssetLoadCount);

        // One load and one unload bring the count to zero, and the flag true destroys the assets
        // with the bundle. The reloaded bundle is a new object with its own counter, so the 1
        // checked last is its first request and not a running total.
        AssetBundleManager.UnLoadAssetBundles(true, ["a"]);
        Assert.True(first!.IsDestroyed);
        AssetBundleManager.LoadSyncAssetBundles(["a"]);
        var second = AssetBundleManager.LoadAsset("a", AssetA);
        Assert.NotSame(first, second);
        Assert.Equal(1, BundleOf("a").AssetLoadCount);
    }

    [Fact]
    public void MissingBundlesAnswerNothingQuietlyAndEmptyNamesAreLogged()
    {
        Assert.Null(AssetBundleManager.LoadAsset("a", AssetA));
        Assert.DoesNotContain(_w.Engine.Logs.Infos, l => l.Contains("同步加载失败", StringComparison.Ordinal));

        AssetBundleManager.LoadSyncAssetBundles(["a"]);
        Assert.Null(AssetBundleManager.LoadAsset("a", ""));
        Assert.Contains("a.dat未加载或资源()不在ab包中, 同步加载失败", _w.Engine.Logs.Infos);
        Assert.Null(AssetBundleManager.LoadAsset("a", "no/such/asset"));
        // Still one entry, the one for the empty name: an unknown but non-empty path gives null
        // without a log line.
        Assert.Equal(1, _w.Engine.Logs.Infos.Count(l => l.Contains("同步加载失败", StringComparison.Ordinal)));
    }

    [Fact]
    public void AsyncLoadsStoreTheFirstResultAndHandOverEveryResult()
    {
        AssetBundleManager.LoadSyncAssetBundles(["a"]);
        var got = new List<Asset?>();
        // Both requests go out before a frame is stepped, so neither can be answered from the
        // other's stored result.
        AssetBundleManager.LoadAsyncAsset(got.Add, "a", AssetA);
        AssetBundleManager.LoadAsyncAsset(got.Add, "a", AssetA);
        Assert.True(_w.StepUntil(() => got.Count == 2));
        Assert.All(got, a => Assert.Equal("text of a", Assert.IsType<TextAsset>(a).Text));
        Assert.Same(got[0], AssetBundleManager.LoadAsset("a", AssetA));

        AssetBundleManager.LoadAsyncAsset(got.Add, "b", "Assets/allres/b/b.txt");
        Assert.Equal(3, got.Count); // not cached: nothing, in the same frame
        Assert.Null(got[2]);
    }

    [Fact]
    public void PreloadStoresTheEngineNamesOnly()
    {
        AssetBundleManager.LoadSyncAssetBundles(["a"]);
        AssetBundleManager.PreLoadAllAsset("a");
        var bundle = BundleOf("a");
        // Read after the preload, so the checks below measure only what LoadAsset adds to it.
        var asked = bundle.AssetLoadCount;
        Assert.NotNull(AssetBundleManager.LoadAsset("a", AssetA));
        Assert.Equal(asked, bundle.AssetLoadCount);
        Assert.NotNull(AssetBundleManager.LoadAsset("a", "a.txt")); // a short name is another key
        Assert.Equal(asked + 1, bundle.AssetLoadCount);
    }

    [Theory]
    [InlineData("async bundles")]
    [InlineData("intelligent bundles")]
    [InlineData("async asset")]
    [InlineData("async prefab")]
    [InlineData("prefab without parent")]
    public void AScriptCallbackCalledOnceIsReleasedAfterItsCall(string load)
    {
        AssetBundleManager.LoadSyncAssetBundles(["a"]);
        using var lua = new LuaState();
        // The chunk sets a global counter and returns a function that raises it; the last line
        // reads the counter back through the same Lua state.
        var function = (LuaFunction)lua.Run("calls = 0 return function() calls = calls + 1 end")[0]!;
        switch (load)
        {
            case "async bundles":
                AssetBundleManager.LoadAsyncAssetBundles(LuaDelegates.Create<Action>(function), ["b"]);
                break;
            case "intelligent bundles":
                AssetBundleManager.LoadIntelligentAssetBundle(LuaDelegates.Create<Action>(function), ["c"]);
                break;
            case "async asset":
                AssetBundleManager.LoadAsyncAsset(LuaDelegates.Create<Action<Asset?>>(function), "a", AssetA);
                break;
            case "async prefab":
                AssetBundleManager.LoadAsyncPrefab(LuaDelegates.Create<Action<SceneObject?>>(function), "a", AssetA, new SceneObject("parent"));
                break;
            default:
                AssetBundleManager.LoadAsyncPrefab(LuaDelegates.Create<Action<SceneObject?>>(function), "a", AssetA, null);
                break;
        }

        // Waiting for the release alone would also pass if the callback were dropped uncalled; the
        // count of 1 rules that out.
        Assert.True(_w.StepUntil(() => !function.IsAlive), "the callback's Lua function is still held");
        Assert.Equal(1, Convert.ToInt32(lua.Run("return calls")[0], System.Globalization.CultureInfo.InvariantCulture));
    }
}
