namespace Tolvo.Engine;

/// <summary>Constants of the bundle file format: 11 zero bytes, then a ZIP archive with "bundle.json".</summary>
public static class BundleFormat
{
    /// <summary>Zero bytes before the archive in a bundle file.</summary>
    public const int PadSize = 11;

    public const string IndexName = "bundle.json";

    /// <summary>Largest text entry (scripts included), uncompressed, a reader accepts.</summary>
    public const long MaxTextEntryBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Largest picture entry a reader accepts: what a file of <see cref="Texture2D.MaxPixels"/> pixels takes
    /// stored without compression (4 bytes a pixel), with room for the format's framing and metadata.
    /// </summary>
    public const long MaxPictureEntryBytes = (Texture2D.MaxPixels * 4) + (Texture2D.MaxPixels * 4 / 64) + (1L << 20);

    /// <summary>Largest entry of any other kind, uncompressed, a reader accepts.</summary>
    public const long MaxOtherEntryBytes = 64L * 1024 * 1024;

    /// <summary>Largest entry of any kind a reader accepts.</summary>
    public const long MaxEntryBytes = MaxPictureEntryBytes;

    /// <summary>Largest sum of the uncompressed sizes a bundle declares ("bundle.json" and the entries it names).</summary>
    public const long MaxBundleBytes = 1L << 30;

    /// <summary>Largest "bundle.json" a reader accepts.</summary>
    public const int MaxIndexBytes = 16 * 1024 * 1024;

    /// <summary>Largest entry of that kind, uncompressed, a reader accepts.</summary>
    public static long MaxEntryBytesOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => MaxTextEntryBytes,
        AssetKind.Texture or AssetKind.Sprite => MaxPictureEntryBytes,
        _ => MaxOtherEntryBytes,
    };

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
