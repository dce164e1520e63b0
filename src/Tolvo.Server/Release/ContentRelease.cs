using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tolvo.Server.Release;

/// <summary>
/// A content release served for bundle updates: the version list at "/release/version.json", its detached signature
/// at "/release/version.json.sig", and each bundle file at "/release/{prefix}__{name}", byte for byte as packed (pad
/// included) with its Content-Length. The release is a packer output folder: the signed list "version.json" with
/// "version.json.sig" (written by the packer with the release's private key) and the bundle files. A folder without
/// a list is served unsigned, its list made from the packaged version record; clients refuse such a list.
/// </summary>
public sealed class ContentRelease
{
    /// <summary>The version record's file name.</summary>
    public const string RecordFile = "z6f00b5c2804cf9f5a727a5367e2f3de.dat";

    /// <summary>The signed version list's file name; the signature's is this + ".sig".</summary>
    public const string ListFile = "version.json";

    public const string Route = "/release";

    private const int Pad = 11;

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Dictionary<string, ReleaseFile> _byName;
    private readonly byte[] _versionList;
    private readonly byte[]? _signature;

    private ContentRelease(int version, string prefix, List<ReleaseFile> files, byte[]? versionList, byte[]? signature)
    {
        Version = version;
        Prefix = prefix;
        Files = files;
        _byName = new Dictionary<string, ReleaseFile>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (!_byName.TryAdd(f.Name, f))
            {
                throw new InvalidDataException($"bundle \"{f.Name}\" is listed twice");
            }
        }

        _signature = signature;
        _versionList = versionList ?? JsonSerializer.SerializeToUtf8Bytes(
            new
            {
                ver = version,
                prefix,
                files = files.Select(f => new { name = f.Name, file = f.FileName, md5 = f.Md5, size = f.Size, lua = f.Lua, url = UrlOf(f.Name) }),
            },
            Json);
    }

    /// <summary>The "ver" of the release.</summary>
    public int Version { get; }

    /// <summary>The part before "__" in every file address.</summary>
    public string Prefix { get; }

    public IReadOnlyList<ReleaseFile> Files { get; }

    /// <summary>Whether the folder holds a signature of its list (served at "/release/version.json.sig").</summary>
    public bool IsSigned => _signature is not null;

    /// <summary>The address path of a bundle.</summary>
    public string UrlOf(string name) => AddressOf(Prefix, name);

    private static string AddressOf(string prefix, string name) => Route + "/" + Uri.EscapeDataString(prefix + "__" + name);

    /// <summary>
    /// Reads a packer output folder and checks that every listed file is there with its size and MD5. With
    /// <paramref name="publicKeyPem"/> (SubjectPublicKeyInfo PEM) the list's signature must also hold under that key.
    /// A bad release throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static ContentRelease Load(string folder, string? publicKeyPem = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var listPath = Path.Combine(folder, ListFile);
        if (!File.Exists(listPath))
        {
            if (publicKeyPem is not null)
            {
                throw new InvalidDataException($"the release has no signed list {ListFile}");
            }

            return FromRecord(folder);
        }

        var list = File.ReadAllBytes(listPath);
        var signaturePath = listPath + ".sig";
        var signature = File.Exists(signaturePath) ? File.ReadAllBytes(signaturePath) : null;
        if (publicKeyPem is not null)
        {
            CheckSignature(list, signature, publicKeyPem);
        }

        try
        {
            using var doc = JsonDocument.Parse(list);
            var root = doc.RootElement;
            var version = root.GetProperty("ver").GetInt32();
            var prefix = CheckPrefix(root.GetProperty("prefix").GetString() ?? "");
            var files = new List<ReleaseFile>();
            foreach (var entry in root.GetProperty("files").EnumerateArray())
            {
                var name = entry.GetProperty("name").GetString() ?? "";
                var file = Check(folder, name, entry.GetProperty("md5").GetString() ?? "", entry.GetProperty("size").GetInt64(), entry.GetProperty("lua").GetBoolean());
                var url = AddressOf(prefix, name);
                if (entry.GetProperty("file").GetString() != file.FileName || entry.GetProperty("url").GetString() != url)
                {
                    throw new InvalidDataException($"bundle \"{name}\" is listed under another file or address than {file.FileName} at {url}");
                }

                files.Add(file);
            }

            return new ContentRelease(version, prefix, files, list, signature);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{ListFile} is not a version list: {e.Message}", e);
        }
    }

    /// <summary>An unsigned release whose list is made from the packaged version record; the prefix is "v" and the version.</summary>
    private static ContentRelease FromRecord(string folder)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, RecordFile));
        if (bytes.Length < Pad)
        {
            throw new InvalidDataException("the version record is shorter than its pad");
        }

        try
        {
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

            var prefix = CheckPrefix("v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return new ContentRelease(version, prefix, files, null, null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{RecordFile} is not a version record: {e.Message}", e);
        }
    }

    private static string CheckPrefix(string prefix)
    {
        if (prefix.Length == 0 || prefix.Contains("__", StringComparison.Ordinal) || prefix.Contains('/'))
        {
            throw new InvalidDataException($"the prefix \"{prefix}\" must be non-empty without \"__\" or \"/\"");
        }

        return prefix;
    }

    /// <summary>Checks the list's ECDSA P-256 / SHA-256 signature (64 bytes, r then s) under the public key.</summary>
    private static void CheckSignature(byte[] list, byte[]? signature, string publicKeyPem)
    {
        if (signature is null)
        {
            throw new InvalidDataException($"the release has no signature {ListFile}.sig");
        }

        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new InvalidDataException("the release key is not a public key in PEM: " + e.Message, e);
        }

        if (!key.VerifyData(list, signature, HashAlgorithmName.SHA256))
        {
            throw new InvalidDataException($"the signature of {ListFile} does not hold under the release key");
        }
    }

    /// <summary>The folder of "--release FOLDER" on a command line; null without one.</summary>
    public static string? FolderFromArgs(IReadOnlyList<string> args) => ValueOf(args, "--release");

    /// <summary>The public key file of "--release-key FILE" on a command line; null without one.</summary>
    public static string? KeyFromArgs(IReadOnlyList<string> args) => ValueOf(args, "--release-key");

    private static string? ValueOf(IReadOnlyList<string> args, string option)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == option)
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
        routes.MapGet(Route + "/" + ListFile, context => WriteAsync(context, _versionList, "application/json; charset=utf-8"));
        routes.MapGet(Route + "/" + ListFile + ".sig", context =>
        {
            if (_signature is null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }

            return WriteAsync(context, _signature, "application/octet-stream");
        });
        routes.MapGet(Route + "/{segment}", ServeAsync);
    }

    private static Task WriteAsync(HttpContext context, byte[] body, string contentType)
    {
        context.Response.ContentType = contentType;
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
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
