using System.Text;
using System.Text.Json;

/// <summary>
/// The version record's file format: the 11-byte pad, then compact UTF-8 JSON (no byte-order mark) of one object
/// {"ver": integer, "reslist": [[name, md5, size], …], "lualist": [[name, md5, size], …]}. A local record also keeps
/// the signed version list its downloads came by: "signedlist" and "signature", each the Base64 of the exact bytes.
/// </summary>
internal static class VersionRecord
{
    public const string Ver = "ver";
    public const string ResList = "reslist";
    public const string LuaList = "lualist";
    public const string SignedList = "signedlist";
    public const string Signature = "signature";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The object of a record file's bytes (pad included); null when shorter than the pad, unparseable or not an object.</summary>
    public static JsonValue? TryRead(byte[]? file)
    {
        if (file is null || file.Length < FileTool.assetoffset)
        {
            return null;
        }

        return TryParse(file.AsSpan(FileTool.assetoffset));
    }

    /// <summary>The object of UTF-8 JSON bytes; null when they do not parse or hold no object.</summary>
    public static JsonValue? TryParse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return JsonValue.Parse(utf8) is { IsObject: true } record ? record : null;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>"ver" read like an integer (a quoted number too); false when present but not an integer.</summary>
    public static bool TryReadVer(JsonValue record, out int ver)
    {
        try
        {
            ver = MiniLitJson.ToInt32(record[Ver]);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            ver = 0;
            return false;
        }
    }

    /// <summary>A bundle list of the record; none when the member is missing or not an array.</summary>
    public static JsonValue? List(JsonValue record, string key) => record[key] is { IsArray: true } list ? list : null;

    /// <summary>
    /// The record file's bytes: the pad, then {"ver","reslist","lualist"} in this order (a missing list is null),
    /// followed by "signedlist" and "signature" when a signed list is given.
    /// </summary>
    public static byte[] Encode(int ver, JsonValue? resJson, JsonValue? luaJson, SignedVersionList? signed = null)
    {
        var record = new JsonValue();
        record[Ver] = new JsonValue(ver);
        record[ResList] = resJson;
        record[LuaList] = luaJson;
        if (signed is not null)
        {
            record[SignedList] = new JsonValue(Convert.ToBase64String(signed.Bytes));
            record[Signature] = new JsonValue(Convert.ToBase64String(signed.Signature));
        }

        return FileTool.OnEncry(Utf8NoBom.GetBytes(record.ToJson()));
    }

    /// <summary>The signed list and signature a record keeps, as bytes; nulls when it keeps none or they are not Base64.</summary>
    public static (byte[]? List, byte[]? Signature) SignedListOf(JsonValue record)
    {
        static byte[]? Bytes(JsonValue? value)
        {
            if (value is not { IsString: true })
            {
                return null;
            }

            try
            {
                return Convert.FromBase64String((string)value);
            }
            catch (FormatException)
            {
                return null;
            }
        }

        return (Bytes(record[SignedList]), Bytes(record[Signature]));
    }

    /// <summary>The first entry of the list named <paramref name="fileName"/> (exact, case-sensitive); malformed entries are passed over.</summary>
    public static JsonValue? FindEntry(JsonValue list, string? fileName)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is { IsArray: true, Count: > 0 } entry && entry[0] is { IsString: true } name
                && string.Equals((string)name, fileName, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The digest of an entry as text; the empty text when it has none.</summary>
    public static string DigestOf(JsonValue entry) => entry.Count > 1 && entry[1] is { } md5 ? md5.ToString() : "";

    /// <summary>Sets the digest and size of an entry, adding the places when the entry is short.</summary>
    public static void SetEntry(JsonValue entry, string? md5, long size)
    {
        while (entry.Count < 3)
        {
            entry.Add(null);
        }

        entry[1] = new JsonValue(md5 ?? "");
        entry[2] = new JsonValue(size);
    }

    /// <summary>Whether the entry's name is a bundle stored under <paramref name="fileName"/> (its digest file name).</summary>
    public static bool IsStoredAs(JsonValue entry, string fileName) =>
        entry is { IsArray: true, Count: > 0 } && entry[0] is { IsString: true } name
        && string.Equals(FileTool.GetFileNameMd5(CTool.GetABName((string)name)), fileName, StringComparison.Ordinal);

    /// <summary>A new entry [name, md5, size].</summary>
    public static JsonValue NewEntry(string? name, string? md5, long size)
    {
        var entry = new JsonValue();
        entry.Add(name ?? "");
        entry.Add(md5 ?? "");
        entry.Add(size);
        return entry;
    }
}
