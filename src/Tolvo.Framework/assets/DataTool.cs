using System.Globalization;
using QEV.Tools;
using Tolvo.Engine;

/// <summary>
/// Stored preferences with a tamper check: each value K has the companions K + "_encryption_check" (an MD5 over its
/// type, the salt, one of forty key texts, the key and the value) and K + "_used_key" (the index of that key text).
/// A value that fails its check (edited, or copied with its companions from another key) reads as the caller's
/// default.
/// </summary>
public class DataTool
{
    private const string CheckSuffix = "_encryption_check";
    private const string KeySuffix = "_used_key";

    public DataTool()
    {
    }

    /// <summary>The salt (not offered to the scripts).</summary>
    internal static string privateKey => PackagedSecrets.Current.Salt;

    /// <summary>The key table (not offered to the scripts).</summary>
    internal static string[] keys => PackagedSecrets.Current.Keys;

    public static void SetInt(string key, int value)
    {
        Preferences.SetInt(key, value);
        SaveEncryption(key, "int", value.ToString(CultureInfo.InvariantCulture));
    }

    public static int GetInt(string key, int defaultValue)
    {
        var value = Preferences.GetInt(key, 0);
        return CheckEncryption(key, "int", value.ToString(CultureInfo.InvariantCulture)) ? value : defaultValue;
    }

    public static int GetDefaultInt(string key) => GetInt(key, 0);

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) == 1;

    public static bool GetDefaultBool(string key) => GetBool(key, false);

    public static void SetString(string key, string? value)
    {
        value ??= "";
        Preferences.SetString(key, Uri.EscapeDataString(value));
        SaveEncryption(key, "string", value);
    }

    public static string GetString(string key, string defaultValue)
    {
        var value = Uri.UnescapeDataString(Preferences.GetString(key, ""));
        return CheckEncryption(key, "string", value) ? value : defaultValue;
    }

    public static string GetDefaultString(string key) => GetString(key, "");

    public static void ClearData(string key) => DeleteKey(key);

    public static void ClearAll() => Preferences.DeleteAll();

    internal static bool HasKey(string key) => Preferences.HasKey(key);

    internal static void DeleteKey(string key)
    {
        Preferences.DeleteKey(key);
        Preferences.DeleteKey(key + CheckSuffix);
        Preferences.DeleteKey(key + KeySuffix);
    }

    internal static void SaveEncryption(string key, string type, string value)
    {
        var index = Random.Shared.Next(40);
        Preferences.SetString(key + CheckSuffix, Digest(key, type, index, value)!);
        Preferences.SetInt(key + KeySuffix, index);
    }

    /// <summary>Passes when the stored check equals the digest made with the stored key index (0 when missing).</summary>
    internal static bool CheckEncryption(string key, string type, string value)
    {
        if (!Preferences.HasKey(key + CheckSuffix))
        {
            return false;
        }

        var expected = Digest(key, type, Preferences.GetInt(key + KeySuffix, 0), value);
        return expected is not null && string.Equals(Preferences.GetString(key + CheckSuffix, ""), expected, StringComparison.Ordinal);
    }

    /// <summary>The check digest, bound to the key so a copy under another key fails; none for an index outside the table.</summary>
    private static string? Digest(string key, string type, int index, string value)
    {
        var secrets = PackagedSecrets.Current;
        if ((uint)index >= (uint)secrets.Keys.Length)
        {
            return null;
        }

        return QEVFileHelper.GetMD5ForString(type + "_" + secrets.Salt + "_" + secrets.Keys[index] + "_" + key + "_" + value);
    }
}
