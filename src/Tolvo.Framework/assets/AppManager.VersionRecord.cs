using AssetManager;
using QEV.DownLoad;
using Tolvo.Engine;

/// <summary>The version-record operations: which files must be fetched, recording a fetched file, writing the record.</summary>
public partial class AppManager
{
    /// <summary>
    /// Guards the bundle lists of <see cref="AppDefine"/> and the local record file: the download worker records
    /// files while the scripts ask and write on the main thread.
    /// </summary>
    internal static readonly object VersionLock = new();

    /// <summary>The local record's path in the download folder.</summary>
    public static string LocalRecordPath => PathTool.Combine(PathTool.GetLoadABResPath(), Common.RecordFile);

    /// <summary>True when the list has no entry of that name, or its first such entry has another digest.</summary>
    public static bool CheckFileVersion(string fileName, string toMd5, bool blua)
    {
        lock (VersionLock)
        {
            var list = blua ? AppDefine.LuaBundleJson : AppDefine.resBundleJson;
            if (list is not { IsArray: true })
            {
                return true;
            }

            var entry = VersionRecord.FindEntry(list, fileName);
            return entry is null || !string.Equals(VersionRecord.DigestOf(entry), toMd5, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Records the file's digest and size in its list (a new entry goes to the end; a missing list is created) and
    /// rewrites the local record with the version in force.
    /// </summary>
    public static DownLoadErrorCode UpdateVersionFile(string fileName, string fileMd5, long fileSize, bool blua)
    {
        lock (VersionLock)
        {
            AppDefine.resBundleJson = ArrayOrNew(AppDefine.resBundleJson);
            AppDefine.LuaBundleJson = ArrayOrNew(AppDefine.LuaBundleJson);
            var list = blua ? AppDefine.LuaBundleJson : AppDefine.resBundleJson;

            if (VersionRecord.FindEntry(list, fileName) is { } entry)
            {
                VersionRecord.SetEntry(entry, fileMd5, fileSize);
            }
            else
            {
                list.Add(VersionRecord.NewEntry(fileName, fileMd5, fileSize));
            }

            // The file was just replaced: its next opening checks it again.
            DownloadedBundles.Forget(FileTool.GetFileNameMd5(CTool.GetABName(fileName)));
            return WriteVersion(AppDefine.resVersion, AppDefine.resBundleJson, AppDefine.LuaBundleJson);
        }
    }

    /// <summary>
    /// Writes the local record, atomically: {"ver","reslist","lualist"} after the pad, and the signed version list in
    /// force with its signature. The folder must exist.
    /// </summary>
    internal static DownLoadErrorCode WriteVersion(int newver, JsonValue? resJson, JsonValue? luaJson)
    {
        lock (VersionLock)
        {
            return FileTool.WriteAllBytes(LocalRecordPath, VersionRecord.Encode(newver, resJson, luaJson, DownloadedBundles.InForce));
        }
    }

    /// <summary>
    /// Empties the digest of every entry stored under <paramref name="fileName"/>, so that the next update fetches the
    /// file again, and rewrites the local record when one changed.
    /// </summary>
    internal static void ClearDigestOf(string fileName)
    {
        lock (VersionLock)
        {
            var changed = false;
            foreach (var list in new[] { AppDefine.resBundleJson, AppDefine.LuaBundleJson })
            {
                for (var i = 0; list is { IsArray: true } && i < list.Count; i++)
                {
                    if (list[i] is { } entry && VersionRecord.IsStoredAs(entry, fileName) && VersionRecord.DigestOf(entry).Length > 0)
                    {
                        entry[1] = new JsonValue("");
                        changed = true;
                    }
                }
            }

            if (changed)
            {
                var code = WriteVersion(AppDefine.resVersion, AppDefine.resBundleJson, AppDefine.LuaBundleJson);
                if (code != DownLoadErrorCode.None)
                {
                    Log.Error($"could not rewrite the local version record: {code}");
                }
            }
        }
    }

    /// <summary>
    /// Rewrites the local record with the larger of <paramref name="newver"/> and the packaged version; the version in
    /// force is not changed. Missing lists are written as empty ones.
    /// </summary>
    public static DownLoadErrorCode UpdateLocalVersion(int newver)
    {
        lock (VersionLock)
        {
            AppDefine.resBundleJson = ArrayOrNew(AppDefine.resBundleJson);
            AppDefine.LuaBundleJson = ArrayOrNew(AppDefine.LuaBundleJson);
            return WriteVersion(Math.Max(newver, AppDefine.packageVersion), AppDefine.resBundleJson, AppDefine.LuaBundleJson);
        }
    }

    private static JsonValue ArrayOrNew(JsonValue? list)
    {
        if (list is { IsArray: true })
        {
            return list;
        }

        var created = new JsonValue();
        _ = created.Items;
        return created;
    }
}
