using System.Collections;
using AssetManager;
using Tolvo.Engine;

/// <summary>
/// The start-up read of the version records: the packaged record sets the packaged settings, and either it or the
/// local record in the download folder supplies the bundle lists in force.
/// </summary>
public partial class HotUpdateManager
{
    /// <summary>Nothing to reset: the reading routine sets everything again on each start.</summary>
    public void Launch()
    {
    }

    /// <summary>The packaged record's address under the packaged data root.</summary>
    public static string PackagedRecordUrl => PathTool.Combine(PathTool.GetWWWABPackPath(), Common.RecordFile);

    /// <summary>
    /// Reads the packaged record, then decides between it and the local record. A missing or broken packaged record
    /// counts as {"ver":0} (logged); a local record that is short, unparseable or not an object counts as missing.
    /// </summary>
    public IEnumerator LoadStreamingAssetVersion()
    {
        var url = PackagedRecordUrl;
        byte[]? bytes = null;
        var request = WebRequest.Get(url);
        try
        {
            yield return request.Send();
            if (string.IsNullOrEmpty(request.Error))
            {
                bytes = request.Data;
            }
        }
        finally
        {
            request.Dispose();
        }

        var packaged = VersionRecord.TryRead(bytes);
        if (packaged is null)
        {
            Log.Error("packaged version record missing or broken: " + url);
            packaged = NewRecord();
        }

        if (!VersionRecord.TryReadVer(packaged, out var packageVersion))
        {
            Log.Error("packaged version record has no integer \"ver\": " + url);
        }

        AppDefine.packageVersion = packageVersion;
        AppDefine.splitPackage = ReadFlag(packaged, "split");
        AppDefine.hotUpdate = ReadFlag(packaged, "canupdate");
        if (packaged["lanstr"] is { } lanstr)
        {
            AppDefine.languagestr = lanstr.ToString();
        }
        else
        {
            Log.Error("packaged version record has no \"lanstr\": " + url);
        }

        if (packaged["currency"] is { } currency)
        {
            AppDefine.currency = currency.ToString();
        }

        var taken = packaged;
        var takenVer = packageVersion;
        SignedVersionList? signed = null;
        if (AppManager.clearResource || !FileTool.Exists(AppManager.LocalRecordPath))
        {
            AppManager.clearResource = false;
            ClearUpResource();
        }
        else
        {
            var local = VersionRecord.TryRead(ReadLocal(AppManager.LocalRecordPath));
            if (local is null || !VersionRecord.TryReadVer(local, out var localVer) || localVer < packageVersion)
            {
                ClearUpResource();
            }
            else
            {
                taken = local;
                takenVer = localVer;
                signed = SignedListOf(local);
            }
        }

        lock (AppManager.VersionLock)
        {
            DownloadedBundles.PutInForce(signed);
            AppDefine.resVersion = takenVer;
            AppDefine.LuaBundleJson = VersionRecord.List(taken, VersionRecord.LuaList);
            AppDefine.resBundleJson = VersionRecord.List(taken, VersionRecord.ResList);
        }
    }

    /// <summary>The object of UTF-8 JSON bytes; a new object {"ver":0} when they do not hold one.</summary>
    public static JsonValue BytesToJson(byte[]? bytes) =>
        (bytes is null ? null : VersionRecord.TryParse(bytes)) ?? NewRecord();

    /// <summary>Empties the download folder.</summary>
    public static void ClearUpResource()
    {
        try
        {
            PathTool.ReCreateDirectory(PathTool.GetLoadABResPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not empty the download folder: " + e.Message);
        }
    }

    protected override void Start()
    {
    }

    private static JsonValue NewRecord()
    {
        var record = new JsonValue();
        record[VersionRecord.Ver] = new JsonValue(0);
        return record;
    }

    private static bool ReadFlag(JsonValue record, string key)
    {
        try
        {
            return MiniLitJson.ToBoolean(record[key]);
        }
        catch (FormatException)
        {
            Log.Error($"packaged version record: \"{key}\" is neither a number nor a boolean");
            return false;
        }
    }

    /// <summary>The signed list the local record keeps, checked again with the packaged key; none (logged when refused) otherwise.</summary>
    private static SignedVersionList? SignedListOf(JsonValue local)
    {
        var (list, signature) = VersionRecord.SignedListOf(local);
        if (list is null)
        {
            return null;
        }

        var signed = SignedVersionList.VerifyWithPackagedKey(list, signature, out var fault);
        if (signed is null)
        {
            Log.Error($"the signed version list of the local version record is refused, {fault}; downloaded bundles are fetched again");
        }

        return signed;
    }

    private static byte[]? ReadLocal(string path)
    {
        try
        {
            return FileTool.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not read the local version record: " + e.Message);
            return null;
        }
    }
}
