namespace Tolvo.Engine;

/// <summary>
/// Turns asset references of templates into assets and back. A template names an asset by the bundle that holds it
/// and its asset path; the asset layer implements this and sets it on <see cref="Player.AssetReferences"/>.
/// </summary>
public interface IAssetReferenceResolver
{
    /// <summary>The asset at <paramref name="path"/> in <paramref name="bundle"/>, of <paramref name="type"/> or a subclass; null when unknown.</summary>
    EngineObject? Resolve(string bundle, string path, Type type);

    /// <summary>The bundle and path of an asset; false for an asset that no bundle holds.</summary>
    bool TryGetReference(EngineObject asset, out string bundle, out string path);
}
