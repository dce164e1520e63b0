/*
 * Plain mutable record of one queued download: the constructor copies its arguments in unchecked,
 * and every property can be reassigned afterwards.
 */
namespace AssetManager;

/// <summary>A file waiting in a background download queue.</summary>
public sealed class DownInfo(string filePath, string md5, long fileSize, bool blua, string[]? tabUrl)
{
    public string FilePath { get; set; } = filePath;

    public string Md5 { get; set; } = md5;

    public long FileSize { get; set; } = fileSize;

    /// <summary>
    /// May be null, which is kept as null and not turned into an empty array.
    /// </summary>
    public string[]? TabUrl { get; set; } = tabUrl;

    public bool Blua { get; set; } = blua;
}
