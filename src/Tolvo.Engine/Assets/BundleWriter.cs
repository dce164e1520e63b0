/*
 * Builds bundle archives in memory and saves them to disk if asked. WriteArchive checks and sorts
 * the entries, then writes the index and the entries in that same order; one WriteFile overload
 * puts the pad before its result, and the other saves those bytes at a path. ManifestEntry makes
 * the entry that a manifest bundle carries, with its text coming from BundleManifest. Bad input
 * throws before any archive or file is begun.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// Writes bundles deterministically: entries sorted by path (ordinal), "bundle.json" first, fixed time stamps,
/// pictures and sounds that are compressed already stored as they are. Equal input gives equal bytes.
/// </summary>
public static class BundleWriter
{
    /// <summary>The archive without the pad (what loading from bytes takes).</summary>
    public static byte[] WriteArchive(string bundleName, IEnumerable<BundleEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        // The list also fixes the input, so a lazy sequence is run once and the index and the
        // archive see the same entries.
        var sorted = entries.OrderBy(e => e.Path, StringComparer.Ordinal).ToList();
        // Ignores case, unlike the sort: "Art/A.png" and "art/a.png" sort as different paths but
        // are refused as duplicates.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in sorted)
        {
            // Paths are relative with forward slashes, and the index name is reserved in any
            // casing, so no asset can collide with the index.
            if (string.IsNullOrEmpty(e.Path) || e.Path.Contains('\\') || e.Path.StartsWith('/') || string.Equals(e.Path, BundleFormat.IndexName, StringComparison.OrdinalIgnoreCase))
            {
                throw new ArgumentException($"invalid entry path '{e.Path}'", nameof(entries));
            }

            if (!seen.Add(e.Path))
            {
                throw new ArgumentException($"entry path '{e.Path}' appears twice (paths are case-insensitive)", nameof(entries));
            }

            ArgumentNullException.ThrowIfNull(e.Bytes);
        }

        using var ms = new MemoryStream();
        // Disposing the archive writes the ZIP's central directory, so ms is complete only after
        // this block; leaveOpen keeps that disposal from closing ms.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleFormat.IndexName, WriteIndex(bundleName, sorted), CompressionLevel.Optimal);
            foreach (var e in sorted)
            {
                Add(zip, e.Path, e.Bytes, IsCompressed(e.Bytes) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            }
        }

        return ms.ToArray();
    }

    /// <summary>A bundle file: the 11-byte pad, then the archive.</summary>
    public static byte[] WriteFile(string bundleName, IEnumerable<BundleEntry> entries)
    {
        var archive = WriteArchive(bundleName, entries);
        // A new array is all zeros, so the pad needs no writing; the archive's first byte lands at
        // index 11.
        var bytes = new byte[BundleFormat.PadSize + archive.Length];
        archive.CopyTo(bytes, BundleFormat.PadSize);
        return bytes;
    }

    /// <summary>Writes a bundle file atomically (temporary file, then rename).</summary>
    public static void WriteFile(string path, string bundleName, IEnumerable<BundleEntry> entries)
    {
        // The bytes are built first, so invalid entries throw before a folder or file is touched.
        var bytes = WriteFile(bundleName, entries);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // The temporary file sits beside the target, which keeps the move a rename within one
        // folder, and the process id keeps two processes from sharing it. If writing fails, the
        // old bundle is still in place.
        var tmp = path + ".tmp" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The manifest entry "AssetBundleManifest" for a manifest bundle.</summary>
    public static BundleEntry ManifestEntry(IEnumerable<(string Bundle, IReadOnlyList<string> Dependencies)> bundles)
    {
        var manifest = new BundleManifest(BundleManifest.AssetName, bundles);
        return new BundleEntry(BundleManifest.AssetName, AssetKind.Manifest, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));
    }

    /// <summary>
    /// Lists the assets in archive order. The "settings" property is left out, not written as null,
    /// when an entry has none.
    /// </summary>
    private static byte[] WriteIndex(string bundleName, List<BundleEntry> sorted)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", bundleName ?? "");
            w.WriteStartArray("assets");
            foreach (var e in sorted)
            {
                w.WriteStartObject();
                w.WriteString("path", e.Path);
                w.WriteString("kind", BundleFormat.KindName(e.Kind));
                if (e.Settings is { } s)
                {
                    w.WritePropertyName("settings");
                    s.Write(w);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return ms.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        // The time must be set before Open: in create mode an entry's time can't be changed once
        // it has been opened for writing.
        entry.LastWriteTime = BundleFormat.EntryTime;
        // Create mode allows one open entry at a time, so the stream has to be closed before the
        // next Add.
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>
    /// Looks at leading bytes, not at the asset kind: PNG, JPEG, Ogg, an ID3 tag, or a bare MPEG
    /// audio frame, whose sync is 11 set bits. FF FB passes the last test, as FB &amp; E0 = E0;
    /// JPEG's FF D8 does not (D8 &amp; E0 = C0) and so has its own test. A match only turns deflate
    /// off; the content stays the same.
    /// </summary>
    private static bool IsCompressed(byte[] d) =>
        (d.Length >= 4 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G')
        || (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF)
        || (d.Length >= 4 && d.AsSpan(0, 4).SequenceEqual("OggS"u8))
        || (d.Length >= 3 && d.AsSpan(0, 3).SequenceEqual("ID3"u8))
        || (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0);
}
