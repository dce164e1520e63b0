namespace Tolvo.Engine;

/// <summary>
/// Base of every loadable asset: a name, a destroyed state, and where it came from. Destroying an asset takes
/// effect at once (assets belong to no frame) and releases its data; a destroyed asset answers defaults.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The entry path inside its bundle; empty for assets made at run time.</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>The bundle the asset was loaded from, when any.</summary>
    public AssetBundle? Bundle { get; internal set; }

    public abstract AssetKind Kind { get; }
}
