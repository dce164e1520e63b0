namespace Tolvo.Engine;

/// <summary>An asynchronous bundle load: done once <see cref="Bundle"/> holds the bundle, or null with <see cref="Error"/>.</summary>
public sealed class AssetBundleCreateRequest : IAsyncOperation
{
    private volatile bool _done;

    internal AssetBundleCreateRequest()
    {
    }

    public bool IsDone => _done;

    public AssetBundle? Bundle { get; private set; }

    /// <summary>Why the load failed; empty on success and while loading.</summary>
    public string Error { get; private set; } = "";

    internal void Complete(AssetBundle? bundle, string error)
    {
        Bundle = bundle;
        Error = error;
        _done = true;
    }
}
