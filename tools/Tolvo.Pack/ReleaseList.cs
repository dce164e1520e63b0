using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tolvo.Pack;

/// <summary>
/// The version list a server publishes for a pack (a content release), signed: "version.json" holds
/// {"ver", "prefix", "files": [{"name", "file", "md5", "size", "lua", "url"}]} in the record's order ("reslist",
/// then "lualist"), "url" being the bundle's address path "/release/{prefix}__{name}"; "version.json.sig" holds the
/// detached signature of the list's bytes (see <see cref="SignedVersionList"/>). The prefix is "v" and the version.
/// </summary>
public static class ReleaseList
{
    /// <summary>The address path under which servers publish a release.</summary>
    public const string Route = "/release";

    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The list's bytes for the pack.</summary>
    public static byte[] Encode(PackResult result, RecordSettings settings)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(settings);
        var prefix = "v" + settings.Ver.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Compact))
        {
            json.WriteStartObject();
            json.WriteNumber("ver", settings.Ver);
            json.WriteString("prefix", prefix);
            json.WriteStartArray("files");
            var (resources, lua) = PackagedRecord.Lists(result);
            foreach (var b in resources.Concat(lua))
            {
                json.WriteStartObject();
                json.WriteString("name", b.Key);
                json.WriteString("file", b.FileName);
                json.WriteString("md5", b.Md5);
                json.WriteNumber("size", b.Size);
                json.WriteBoolean("lua", b.IsLua);
                json.WriteString("url", Route + "/" + Uri.EscapeDataString(prefix + "__" + b.Key));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Writes the list and its signature by the PKCS#8 PEM key in <paramref name="privateKeyFile"/>; returns the list's path.</summary>
    public static string Write(string outputFolder, PackResult result, RecordSettings settings, string privateKeyFile)
    {
        ArgumentNullException.ThrowIfNull(outputFolder);
        ArgumentNullException.ThrowIfNull(privateKeyFile);
        var list = Encode(result, settings);
        byte[] signature;
        try
        {
            signature = SignedVersionList.Sign(list, File.ReadAllText(privateKeyFile));
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            throw new PackException($"'{privateKeyFile}' is not a P-256 private key in PKCS#8 PEM: {e.Message}");
        }

        var path = Path.Combine(outputFolder, SignedVersionList.FileName);
        Replace(path + SignedVersionList.SignatureSuffix, signature);
        Replace(path, list);
        return path;
    }

    /// <summary>Makes a key pair: the private key (readable by its owner only) and the public key; existing files are kept.</summary>
    public static void MakeKeyPair(string privateKeyFile, string publicKeyFile)
    {
        ArgumentNullException.ThrowIfNull(privateKeyFile);
        ArgumentNullException.ThrowIfNull(publicKeyFile);
        foreach (var file in new[] { privateKeyFile, publicKeyFile })
        {
            if (File.Exists(file))
            {
                throw new PackException($"'{file}' exists; a key is never overwritten");
            }

            if (Path.GetDirectoryName(Path.GetFullPath(file)) is { } folder)
            {
                Directory.CreateDirectory(folder);
            }
        }

        var (privatePem, publicPem) = SignedVersionList.NewKeyPair();
        var owner = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            owner.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(privateKeyFile, owner))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(privatePem);
        }

        File.WriteAllText(publicKeyFile, publicPem);
    }

    private static void Replace(string path, byte[] bytes)
    {
        var tmp = path + ".packtmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
