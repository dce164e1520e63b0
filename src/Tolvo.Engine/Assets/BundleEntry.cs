namespace Tolvo.Engine;

/// <summary>One asset to write into a bundle: its path, kind, file bytes and import settings.</summary>
public sealed record BundleEntry(string Path, AssetKind Kind, byte[] Bytes, AssetImportSettings? Settings = null);
