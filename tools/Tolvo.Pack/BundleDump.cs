/*
 * Reads a whole bundle file, skips its pad and opens the rest as a zip, then lists the assets
 * named by the JSON index rather than the zip's own entries. Malformed content surfaces as
 * PackException.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Tolvo.Engine;

namespace Tolvo.Pack;

/// <summary>A readable listing of a bundle file: its name and each entry with kind, size and import settings.</summary>
public static class BundleDump
{
    public static string Dump(string bundleFile)
    {
        var bytes = File.ReadAllBytes(bundleFile);
        if (bytes.Length < BundleFormat.PadSize)
        {
            throw new PackException($"'{bundleFile}' is shorter than the {BundleFormat.PadSize}-byte pad");
        }

        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, BundleFormat.PadSize, bytes.Length - BundleFormat.PadSize), ZipArchiveMode.Read);
            var index = zip.GetEntry(BundleFormat.IndexName) ?? throw new PackException($"'{bundleFile}' has no \"{BundleFormat.IndexName}\"");
            using var stream = index.Open();
            using var doc = JsonDocument.Parse(stream);
            var sb = new StringBuilder();
            var root = doc.RootElement;
            sb.Append("bundle ").Append(root.TryGetProperty("name", out var n) ? n.GetString() : "").Append('\n');
            foreach (var a in root.GetProperty("assets").EnumerateArray())
            {
                var path = a.GetProperty("path").GetString() ?? "";
                // Length is the uncompressed size. An indexed path without a zip entry is still
                // listed, with size 0.
                var size = zip.GetEntry(path)?.Length ?? 0;
                sb.Append(CultureInfo.InvariantCulture, $"{path}\t{a.GetProperty("kind").GetString()}\t{size}");
                // An empty settings object adds no fourth column.
                if (a.TryGetProperty("settings", out var s) && s.EnumerateObject().Any())
                {
                    sb.Append('\t').Append(JsonSerializer.Serialize(s));
                }

                sb.Append('\n');
            }

            // A missing "assets", "path" or "kind" arrives here as KeyNotFoundException, a wrong
            // JSON type as InvalidOperationException. The filter lets the PackException for a
            // missing index pass with its own message.
            return sb.ToString();
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new PackException($"'{bundleFile}' is not a bundle: {e.Message}");
        }
    }
}
