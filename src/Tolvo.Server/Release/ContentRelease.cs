using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tolvo.Server.Release;

/// <summary>
/// A content release served for bundle updates: the version list as JSON at "/release/version.json" and each
/// bundle file at "/release/{prefix}__{name}", byte for byte as packed (pad included) with its Content-Length.
/// The release is a packer output folder holding the packaged version record and the bundle files.
/// </summary>
public sealed class ContentRelease
{
    /// <summary>The version record's file name.</summary>
    public const string RecordFile = "z6f00b5c2804cf9f5a727a5367e2f3de.dat";

    public const string Route = "/release";

    private const int Pad = 11;

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Dictionary<string, ReleaseFile> _byName;
    private readonly byte[] _versionList;

    private ContentRelease(int version, string prefix, List<ReleaseFile> files)
    {
        Version = version;
        Prefix = prefix;
        Files = files;
        _byName = files.ToDictionary(f => f.Name, StringComparer.Ordinal);
        _versionList = JsonSerializer.SerializeToUtf8Bytes(
            new
            {
                ver = version,
                prefix,
                files = files.Select(f => new { name = f.Name, file = f.FileName, md5 = f.Md5, size = f.Size, lua = f.Lua, url = UrlOf(f.Name) }),
            },
            Json);
    }

    /// <summary>The "ver" of the release's record.</summary>
    public int Version { get; }

    /// <summary>The part before "__" in every file address.</summary>
    public string Prefix { get; }

    public IReadOnlyList<ReleaseFile> Files { get; }

    /// <summary>The address path of a bundle.</summary>
    public string UrlOf(string name) => Route + "/" + Uri.EscapeDataString(Prefix + "__" + name);

    /// <summary>
    /// Reads the record of a packer output folder and checks that every listed file is there with its size and MD5;
    /// the prefix defaults to "v" and the version.
    /// </summary>
    public static ContentRelease Load(string folder, string? prefix = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var bytes = File.ReadAllBytes(Path.Combine(folder, RecordFile));
        if (bytes.Length < Pad)
        {
            throw new InvalidDataException("the version record is shorter than its pad");
        }

        using var record = JsonDocument.Parse(bytes.AsMemory(Pad));
        var root = record.RootElement;
        var version = root.GetProperty("ver").GetInt32();
        var files = new List<ReleaseFile>();
        foreach (var (list, lua) in new[] { ("reslist", false), ("lualist", true) })
        {
            if (!root.TryGetProperty(list, out var entries) || entries.ValueKind != JsonValueKind.Array)
            {
                continue;
            }

            foreach (var entry in entries.EnumerateArray())
            {
                files.Add(Check(folder, entry[0].GetString()!, entry[1].GetString()!, entry[2].GetInt64(), lua));
            }
        }

        prefix ??= "v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (prefix.Length == 0 || prefix.Contains("__", StringComparison.Ordinal) || prefix.Contains('/'))
        {
            throw new ArgumentException("the prefix must be non-empty without \"__\" or \"/\"", nameof(prefix));
        }

        return new ContentRelease(version, prefix, files);
    }

    /// <summary>The folder of "--release FOLDER" on a command line; null without one.</summary>
    public static string? FolderFromArgs(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--release")
            {
                return args[i + 1];
            }
        }

        return null;
    }

    /// <summary>Adds the release's endpoints.</summary>
    public void Map(IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        routes.MapGet(Route + "/version.json", context =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            context.Response.ContentLength = _versionList.Length;
            return context.Response.Body.WriteAsync(_versionList, context.RequestAborted).AsTask();
        });
        routes.MapGet(Route + "/{segment}", ServeAsync);
    }

    /// <summary>The file name a bundle is stored under: the stem (after the last "/", up to the first ".") replaced by its MD5.</summary>
    public static string DigestFileName(string name)
    {
        var start = name.LastIndexOf('/') + 1;
        var dot = name.IndexOf('.', start);
        var end = dot < 0 ? name.Length : dot;
        var stem = name[start..end];
        var digest = stem.Length == 0 ? "" : Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(stem)));
        return name[..start] + digest + name[end..];
    }

    private static ReleaseFile Check(string folder, string name, string md5, long size, bool lua)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"bundle name \"{name}\" is not flat");
        }

        var fileName = DigestFileName(name);
        var path = Path.Combine(folder, fileName);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new InvalidDataException($"bundle \"{name}\" is listed but {fileName} is missing");
        }

        if (info.Length != size)
        {
            throw new InvalidDataException($"bundle \"{name}\" is listed with {size} bytes but has {info.Length}");
        }

        using (var stream = info.OpenRead())
        {
            var actual = Convert.ToHexStringLower(MD5.HashData(stream));
            if (!string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException($"bundle \"{name}\" is listed with MD5 {md5} but has {actual}");
            }
        }

        return new ReleaseFile(name, fileName, md5, size, lua, Path.GetFullPath(path));
    }

    private async Task ServeAsync(HttpContext context)
    {
        var segment = context.Request.RouteValues["segment"] as string ?? "";
        var head = Prefix + "__";
        if (!segment.StartsWith(head, StringComparison.Ordinal) || !_byName.TryGetValue(segment[head.Length..], out var file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        context.Response.ContentType = "application/octet-stream";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = file.Size;
        await context.Response.SendFileAsync(file.Path, 0, file.Size, context.RequestAborted).ConfigureAwait(false);
    }
}
