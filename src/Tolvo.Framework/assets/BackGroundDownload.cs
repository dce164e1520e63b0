using System.Globalization;
using QEV.DownLoad;
using Tolvo.Engine;
using Tolvo.Engine.Lua;

namespace AssetManager;

/// <summary>
/// Downloads queued files one after another, each on its own worker thread, records every finished bundle in the
/// version record and reports progress, each finished file and the end to the scripts once per frame. At the end
/// it destroys its scene object.
/// </summary>
public sealed class BackGroundDownload : Behaviour
{
    private readonly object syncRoot = new();
    private readonly List<DownInfo> assetlist = [];
    private readonly List<DownLoadThread> assetDown = [];
    private readonly List<string> downoverlsit = [];
    private readonly List<string> _reported = [];

    private DownTag downloadTag = DownTag.Waitting;
    private long fileLen;
    private long totalLen;
    private int fileNum;
    private int totalNum;
    private DownLoadErrorCode downErrCode = DownLoadErrorCode.None;
    private int downErrStatus = 200;
    private string downErrFile = "";
    private int? updatenewver;
    private bool bCompleteAll;
    private bool _destroyed;
    private int tdowntype = 1;

    /// <summary>1: bundles that the version record tracks; any other value: plain files, neither checked nor recorded.</summary>
    public int assettype = 1;

    /// <summary>Progress: bytes done, total bytes, files started, total files.</summary>
    public Action<long, long, int, int>? DownProgressCallback;

    /// <summary>One file finished: its target path.</summary>
    public Action<string>? DownOneCallback;

    /// <summary>End: result code, HTTP status, target path of the file that failed.</summary>
    public Action<int, int, string>? DownOverCallback;

    /// <summary>Network condition: 1 any network, 2 only over a local area network, other values none.</summary>
    public int DownloadType
    {
        get => tdowntype;
        set
        {
            lock (syncRoot)
            {
                if (value == tdowntype)
                {
                    return;
                }

                tdowntype = value;
                if (downloadTag == DownTag.Downloing)
                {
                    RefreshTask();
                }
            }
        }
    }

    /// <summary>Queues a file unless the queue has started or the version record already holds it; 1 when queued.</summary>
    public int AddToDownList(string savePath, string fileName, string md5, long filesize, bool blua, string[]? downurl)
    {
        lock (syncRoot)
        {
            if (downloadTag != DownTag.Waitting || IsDestroyed)
            {
                return 0;
            }

            if (assettype == 1 && !AppManager.CheckFileVersion(fileName, md5, blua))
            {
                return 0;
            }

            assetlist.Add(new DownInfo(savePath, md5, filesize, blua, downurl));
            return 1;
        }
    }

    /// <summary>Moves the waiting files with these target paths to the front, in the given order.</summary>
    public void SortFirstDown(string[]? vpaths)
    {
        if (vpaths is null)
        {
            return;
        }

        lock (syncRoot)
        {
            for (var i = vpaths.Length - 1; i >= 0; i--)
            {
                var at = assetlist.FindIndex(d => string.Equals(d.FilePath, vpaths[i], StringComparison.Ordinal));
                if (at > 0)
                {
                    var info = assetlist[at];
                    assetlist.RemoveAt(at);
                    assetlist.Insert(0, info);
                }
            }
        }
    }

    /// <summary>Starts downloading the queued files; only while the queue is waiting.</summary>
    public void StartDown()
    {
        lock (syncRoot)
        {
            if (downloadTag != DownTag.Waitting || _destroyed)
            {
                return;
            }

            if (!Enabled)
            {
                Enabled = true;
            }

            downloadTag = DownTag.Downloing;
            CalculateLength();
            RunTask();
        }
    }

    /// <summary>The version written into the record when every file has been fetched.</summary>
    public void SetNeedUpdateLocalVer(int newver)
    {
        lock (syncRoot)
        {
            updatenewver = newver;
        }
    }

    public void CompleteAllTasks()
    {
        lock (syncRoot)
        {
            bCompleteAll = true;
        }
    }

    /// <summary>Whether the network allows downloading now; otherwise the running download is stopped and the queue ends.</summary>
    public bool RefreshTask()
    {
        lock (syncRoot)
        {
            if (tdowntype == 1 || (tdowntype == 2 && OnLocalNetwork()))
            {
                return true;
            }

            foreach (var running in assetDown)
            {
                running.StopTask();
                downErrFile = running.FilePath;
            }

            bCompleteAll = true;
            downErrCode = DownLoadErrorCode.Stopped;
            return false;
        }
    }

    /// <summary>Starts the next waiting file, or ends the queue when none is left.</summary>
    public void RunTask()
    {
        lock (syncRoot)
        {
            if (_destroyed || bCompleteAll || !RefreshTask())
            {
                return;
            }

            if (assetlist.Count == 0)
            {
                UpdateLocalVersion();
                bCompleteAll = true;
                return;
            }

            var info = assetlist[0];
            // The new thread's completion waits for this lock, so the bookkeeping below comes first.
            var download = new DownLoadThread(info.FilePath, info.Md5, info.Blua, DownCompleteCallback, info.TabUrl, info.FileSize);
            fileNum++;
            assetDown.Add(download);
            assetlist.RemoveAt(0);
        }
    }

    public void CalculateLength()
    {
        lock (syncRoot)
        {
            totalLen = 0;
            foreach (var info in assetlist)
            {
                totalLen += info.FileSize;
            }

            totalNum = assetlist.Count;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "更新数量---{0},更新大小---{1}", totalNum, totalLen));
        }
    }

    public void UpdateLocalVersion()
    {
        lock (syncRoot)
        {
            if (downErrCode == DownLoadErrorCode.None && updatenewver is { } ver)
            {
                downErrCode = AppManager.UpdateLocalVersion(ver);
            }
        }
    }

    /// <summary>The end of one download, on its thread: record the file, then start the next one.</summary>
    public void DownCompleteCallback(DownLoadThread dlthread)
    {
        lock (syncRoot)
        {
            assetDown.Remove(dlthread);
            if (_destroyed || bCompleteAll)
            {
                return;
            }

            if (!dlthread.IsRunning)
            {
                downErrCode = DownLoadErrorCode.Stopped;
            }
            else if (dlthread.HasError)
            {
                downErrCode = dlthread.ErrCode;
                // The status as the server sent it (a 206 stays 206); 200 when no answer came at all.
                downErrStatus = dlthread.HttpStatus != 0 ? dlthread.HttpStatus : 200;
            }
            else if (assettype == 1 && dlthread.vUrl.Count > 0)
            {
                downErrCode = AppManager.UpdateVersionFile(RecordName(dlthread.vUrl[0]), dlthread.Md5, dlthread.MaxLength, dlthread.BLua);
            }

            if (downErrCode == DownLoadErrorCode.None)
            {
                fileLen += dlthread.MaxLength;
                downoverlsit.Add(dlthread.FilePath);
                RunTask();
            }
            else
            {
                downErrFile = dlthread.FilePath;
                bCompleteAll = true;
            }
        }
    }

    /// <summary>
    /// The bundle name under which a file is recorded: the last segment of the address's path (query excluded),
    /// unescaped, after its first "__"; the whole segment when it has none.
    /// </summary>
    public static string RecordName(string url)
    {
        var path = url ?? "";
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            path = uri.AbsolutePath;
        }
        else
        {
            var cut = path.IndexOfAny(['?', '#']);
            if (cut >= 0)
            {
                path = path[..cut];
            }
        }

        var segment = path[(path.LastIndexOf('/') + 1)..];
        try
        {
            segment = Uri.UnescapeDataString(segment);
        }
        catch (UriFormatException)
        {
        }

        var mark = segment.IndexOf("__", StringComparison.Ordinal);
        return mark < 0 ? segment : segment[(mark + 2)..];
    }

    protected override void Awake() => SceneObject.Name = "BackGroundDownload";

    protected override void Update()
    {
        long done, total;
        int num, count;
        bool complete;
        int code = 0, status = 0;
        var failed = "";
        lock (syncRoot)
        {
            if (downloadTag != DownTag.Downloing)
            {
                return;
            }

            done = fileLen;
            foreach (var running in assetDown)
            {
                done += running.CurLength;
            }

            total = totalLen;
            num = fileNum;
            count = totalNum;
            _reported.Clear();
            _reported.AddRange(downoverlsit);
            downoverlsit.Clear();
            complete = bCompleteAll;
            if (complete)
            {
                downloadTag = DownTag.Done;
                code = (int)downErrCode;
                status = downErrStatus;
                failed = downErrFile;
            }
        }

        if (DownProgressCallback is { } progress)
        {
            try
            {
                progress(done, total, num, count);
            }
            catch (Exception)
            {
                // A failing progress handler does not stop the queue.
            }
        }

        foreach (var path in _reported)
        {
            try
            {
                DownOneCallback?.Invoke(path);
            }
            catch (Exception e)
            {
                // The queue must still report its end and go away.
                Log.Exception(e, "download queue: one-file callback");
            }
        }

        _reported.Clear();
        if (complete)
        {
            try
            {
                DownOverCallback?.Invoke(code, status, failed);
            }
            finally
            {
                Destroy(SceneObject);
            }
        }
    }

    protected override void OnDestroy()
    {
        lock (syncRoot)
        {
            _destroyed = true;
            foreach (var running in assetDown)
            {
                running.DestroySelf();
            }
        }

        Release(DownProgressCallback);
        Release(DownOneCallback);
        Release(DownOverCallback);
        DownProgressCallback = null;
        DownOneCallback = null;
        DownOverCallback = null;
    }

    /// <summary>Releases the Lua function behind a callback that came from the scripts.</summary>
    private static void Release(Delegate? callback)
    {
        if (callback is not null && LuaDelegates.TryGetFunction(callback, out var function))
        {
            function.Dispose();
        }
    }

    private bool OnLocalNetwork() =>
        SceneObject.Player.Platform.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;
}
