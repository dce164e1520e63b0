using AssetManager;

namespace Tolvo.Game;

/// <summary>The scripts' view of the bundle cache that the framework's helpers do not offer.</summary>
public static class GameBundles
{
    /// <summary>Loads of the bundle not yet matched by an unload; 0 when it is not loaded.</summary>
    public static int RefCount(string? bundle) => AssetBundleLoadOperation.mIns.GetABLoadRecord(bundle)?.refCount ?? 0;
}
