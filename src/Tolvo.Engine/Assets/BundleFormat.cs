namespace Tolvo.Engine;

/// <summary>Constants of the bundle file format: 11 zero bytes, then a ZIP archive with "bundle.json".</summary>
public static class BundleFormat
{
    /// <summary>Zero bytes before the archive in a bundle file.</summary>
    public const int PadSize = 11;

    public const string IndexName = "bundle.json";

    /// <summary>Largest entry (uncompressed) a reader accepts.</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    /// <summary>Largest "bundle.json" a reader accepts.</summary>
    public const int MaxIndexBytes = 16 * 1024 * 1024;

    /// <summary>The fixed time stamp of every entry, so that equal input gives equal bytes.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static string KindName(AssetKind kind) => kind switch
    {
        AssetKind.AnimationClip => "animationClip",
        AssetKind.AnimatorController => "animatorController",
        _ => kind.ToString().ToLowerInvariant(),
    };

    public static bool TryParseKind(string? text, out AssetKind kind) =>
        Enum.TryParse(text, true, out kind) && Enum.IsDefined(kind);
}
