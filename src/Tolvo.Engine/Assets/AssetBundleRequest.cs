namespace Tolvo.Engine;

/// <summary>An asynchronous asset load: done once <see cref="Asset"/> holds the result (null when not found).</summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    private volatile bool _done;

    internal AssetBundleRequest()
    {
    }

    internal AssetBundleRequest(Asset? asset)
    {
        Asset = asset;
        _done = true;
    }

    public bool IsDone => _done;

    /// <summary>The loaded asset once done; null while loading and when the bundle holds no such asset.</summary>
    public Asset? Asset { get; private set; }

    internal void Complete(Asset? asset)
    {
        Asset = asset;
        _done = true;
    }
}
