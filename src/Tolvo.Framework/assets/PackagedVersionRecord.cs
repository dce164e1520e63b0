using System.Text;
using QEV.Tools;

/// <summary>
/// Writes the packaged version record that ships with the application: the pad, then compact UTF-8 JSON
/// {"ver","reslist","lualist","split","canupdate","lanstr"[,"currency"]}; each entry is [name, md5, size] with the
/// MD5 and size of the bundle file exactly as written (pad included).
/// </summary>
public static class PackagedVersionRecord
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>One bundle of the record.</summary>
    public readonly record struct Entry(string Name, string Md5, long Size)
    {
        /// <summary>The entry of a bundle file on disk, under the name the scripts and the Lua loader use.</summary>
        public static Entry OfFile(string name, string filePath) =>
            new(name, QEVFileHelper.GetMd5ForFile(filePath), new FileInfo(filePath).Length);
    }

    /// <summary>The record's bytes.</summary>
    public static byte[] Encode(int ver, IEnumerable<Entry> resources, IEnumerable<Entry> lua, bool split, bool canupdate, string lanstr, string? currency = null)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(lua);
        ArgumentNullException.ThrowIfNull(lanstr);
        var record = new JsonValue();
        record[VersionRecord.Ver] = new JsonValue(ver);
        record[VersionRecord.ResList] = ListOf(resources);
        record[VersionRecord.LuaList] = ListOf(lua);
        record["split"] = new JsonValue(split ? 1 : 0);
        record["canupdate"] = new JsonValue(canupdate ? 1 : 0);
        record["lanstr"] = new JsonValue(lanstr);
        if (currency is not null)
        {
            record["currency"] = new JsonValue(currency);
        }

        return FileTool.OnEncry(Utf8NoBom.GetBytes(record.ToJson()));
    }

    /// <summary>Writes the record as <see cref="Common.RecordFile"/> in the folder (atomically); returns its path.</summary>
    public static string Write(string folder, int ver, IEnumerable<Entry> resources, IEnumerable<Entry> lua, bool split, bool canupdate, string lanstr, string? currency = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Common.RecordFile);
        var code = FileTool.WriteAllBytes(path, Encode(ver, resources, lua, split, canupdate, lanstr, currency));
        if (code != QEV.DownLoad.DownLoadErrorCode.None)
        {
            throw new IOException($"could not write {path}: {code}");
        }

        return path;
    }

    private static JsonValue ListOf(IEnumerable<Entry> entries)
    {
        var list = new JsonValue();
        _ = list.Items;
        foreach (var e in entries)
        {
            list.Add(VersionRecord.NewEntry(e.Name, e.Md5, e.Size));
        }

        return list;
    }
}
