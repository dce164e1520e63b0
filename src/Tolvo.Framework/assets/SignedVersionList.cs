using System.Security.Cryptography;
using Tolvo.Engine;

/// <summary>
/// A release's version list checked against its detached signature. The list is UTF-8 JSON
/// {"ver", "prefix", "files": [{"name", "file", "md5", "size", "lua", "url"}]}; the signature is ECDSA P-256 over the
/// SHA-256 of the list's exact bytes, 64 bytes (r then s), served beside it under the list's name + ".sig". Keys are
/// PEM: the public key as SubjectPublicKeyInfo, the private key as PKCS#8. Only lists that pass are ever made.
/// </summary>
public sealed class SignedVersionList
{
    /// <summary>The list's file name in a release folder and on the server.</summary>
    public const string FileName = "version.json";

    /// <summary>Appended to the list's name or address for its signature.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>The public key's file at the root of the packaged data.</summary>
    public const string KeyFile = "releasekey.pem";

    private readonly Dictionary<string, string> _md5ByFile;
    private readonly byte[] _bytes;
    private readonly byte[] _signature;

    private SignedVersionList(byte[] bytes, byte[] signature, JsonValue root, Dictionary<string, string> md5ByFile)
    {
        _bytes = bytes;
        _signature = signature;
        Root = root;
        _md5ByFile = md5ByFile;
    }

    /// <summary>The list as parsed (the scripts get it); changing it changes nothing that was checked.</summary>
    public JsonValue Root { get; }

    /// <summary>The list's bytes, exactly as signed.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes;

    public ReadOnlySpan<byte> Signature => _signature;

    /// <summary>The signed MD5 of the file stored under <paramref name="fileName"/> (its "file"), or null when unlisted.</summary>
    public string? Md5Of(string fileName) => _md5ByFile.TryGetValue(fileName, out var md5) ? md5 : null;

    /// <summary>
    /// The list when <paramref name="signature"/> is its signature by the key of <paramref name="publicKeyPem"/> and it
    /// is well formed; otherwise null with the reason in <paramref name="fault"/>.
    /// </summary>
    public static SignedVersionList? Verify(byte[]? list, byte[]? signature, string? publicKeyPem, out string fault)
    {
        if (list is null || list.Length == 0)
        {
            fault = "the list is empty";
            return null;
        }

        if (signature is null || signature.Length == 0)
        {
            fault = "the signature is missing";
            return null;
        }

        if (string.IsNullOrWhiteSpace(publicKeyPem))
        {
            fault = "no release key";
            return null;
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            if (!IsP256(key))
            {
                fault = "the release key is not a P-256 key";
                return null;
            }

            if (!key.VerifyData(list, signature, HashAlgorithmName.SHA256))
            {
                fault = "the signature does not match the list";
                return null;
            }
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            fault = "the release key is unreadable: " + e.Message;
            return null;
        }

        JsonValue? root;
        try
        {
            root = JsonValue.Parse(list);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            fault = "the signed list is not JSON: " + e.Message;
            return null;
        }

        var md5ByFile = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root is not { IsObject: true } || root["files"] is not { IsArray: true } files)
        {
            fault = "the signed list has no \"files\"";
            return null;
        }

        for (var i = 0; i < files.Count; i++)
        {
            if (files[i] is not { IsObject: true } entry || entry["file"] is not { IsString: true } file
                || entry["md5"] is not { IsString: true } md5 || entry["name"] is not { IsString: true })
            {
                fault = $"entry {i} of the signed list has no \"name\", \"file\" and \"md5\"";
                return null;
            }

            md5ByFile.TryAdd((string)file, ((string)md5).ToLowerInvariant());
        }

        fault = "";
        return new SignedVersionList(list.ToArray(), signature.ToArray(), root, md5ByFile);
    }

    /// <summary>Checks the list with the public key of the current packaged data (<see cref="KeyFile"/>).</summary>
    public static SignedVersionList? VerifyWithPackagedKey(byte[]? list, byte[]? signature, out string fault) =>
        Verify(list, signature, ReadPackagedKey(), out fault);

    /// <summary>The PEM text of the packaged public key; null when the file is missing or unreadable.</summary>
    public static string? ReadPackagedKey()
    {
        var path = Application.PackagedDataPath + "/" + KeyFile;
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The signature of <paramref name="list"/> by the PKCS#8 private key of <paramref name="privateKeyPem"/>.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> list, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (!IsP256(key))
        {
            throw new CryptographicException("the signing key is not a P-256 key");
        }

        return key.SignData(list, HashAlgorithmName.SHA256);
    }

    /// <summary>A new key pair: the private key as PKCS#8 PEM and the public key as SubjectPublicKeyInfo PEM.</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    private static bool IsP256(ECDsa key) =>
        key.ExportParameters(false).Curve is { IsNamed: true } curve
        && curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value;
}
