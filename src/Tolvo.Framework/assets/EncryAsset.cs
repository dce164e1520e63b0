using System.Globalization;
using System.Text;
using QEV.DownLoad;

namespace AssetManager;

/// <summary>File writers, plain and XOR-scrambled; each answers with a <see cref="DownLoadErrorCode"/>.</summary>
public class EncryAsset
{
    /// <summary>Added to the data length in the key of a scramble without a key text.</summary>
    private const int LengthAddend = 517293;

    private static string? _secret;

    public EncryAsset()
    {
    }

    /// <summary>The scrambler's stored key: ten lowercase letters from the packaged settings.</summary>
    public static string secret
    {
        get => _secret ??= PackagedSecrets.Current.Secret;
        set => _secret = value;
    }

    public static DownLoadErrorCode WriteAllText(string path, string? ctx) => FileTool.WriteAllText(path, ctx);

    public static DownLoadErrorCode WriteAllBytes(string path, byte[] bytes) => FileTool.WriteToFile(path, bytes);

    public static DownLoadErrorCode WriteEncryText(string path, string? ctx, string? temsec)
    {
        var bytes = Encoding.UTF8.GetBytes(ctx ?? "");
        PackXor(bytes, temsec);
        return FileTool.WriteToFile(path, bytes);
    }

    /// <summary>Scrambles the caller's array in place, then writes it.</summary>
    public static DownLoadErrorCode WriteEncryBytes(string path, byte[] bytes, string? temsec)
    {
        PackXor(bytes, temsec);
        return FileTool.WriteToFile(path, bytes);
    }

    /// <summary>
    /// XORs every byte with the key text's character at the same position modulo its length. Without a key text the
    /// key is the MD5 text of the secret and the data length; scrambling twice with one key restores the data.
    /// </summary>
    public static void PackXor(byte[] _data, string? tarsec)
    {
        ArgumentNullException.ThrowIfNull(_data);
        if (_data.Length == 0)
        {
            return;
        }

        var key = string.IsNullOrEmpty(tarsec)
            ? FileTool.GetMD5ForString(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", secret, _data.Length + LengthAddend))
            : tarsec;
        for (var i = 0; i < _data.Length; i++)
        {
            _data[i] ^= (byte)key[i % key.Length];
        }
    }
}
