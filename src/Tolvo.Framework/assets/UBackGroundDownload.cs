/*
 * Forwards script calls to the BackGroundDownload component on a scene object the caller passes
 * in; no state is kept here. AddBackGroundDownload must come first, since the other methods only
 * look the component up through Queue and do nothing, or return 0, when it finds none. Add alone
 * takes a save path, and checks it with PathTool.ScriptMay before looking for the queue.
 */
using AssetManager;
using Tolvo.Engine;

/// <summary>The scripts' access to background download queues on scene objects of their choosing.</summary>
public static class UBackGroundDownload
{
    public static void AddBackGroundDownload(SceneObject? tobj)
    {
        // A repeated call keeps the component already there, so its settings and callbacks are not
        // doubled or replaced.
        if (tobj is { IsDestroyed: false } && tobj.GetComponent<BackGroundDownload>() is null)
        {
            tobj.AddComponent<BackGroundDownload>();
        }
    }

    /// <summary>1 when the file was queued, else 0 (also for a target outside the writable folders).</summary>
    public static int Add(SceneObject? tobj, string savepath, string filename, string md5, long filesize, bool blua, string[]? vurl) =>
        PathTool.ScriptMay(savepath, FileAccess.Write, "UBackGroundDownload.Add")
            ? Queue(tobj)?.AddToDownList(savepath, filename, md5, filesize, blua, vurl) ?? 0
            : 0;

    public static void SetAssetType(SceneObject? tobj, int assettype)
    {
        if (Queue(tobj) is { } queue)
        {
            queue.assettype = assettype;
        }
    }

    public static void SetDownType(SceneObject? tobj, int downtype)
    {
        if (Queue(tobj) is { } queue)
        {
            queue.DownloadType = downtype;
        }
    }

    public static void SetNewVersion(SceneObject? tobj, int newver) => Queue(tobj)?.SetNeedUpdateLocalVer(newver);

    /// <summary>
    /// Assigns rather than adds, so a second call replaces the earlier callback and null removes
    /// it; the two setters below work alike.
    /// </summary>
    public static void SetDownProgressCallback(SceneObject? tobj, Action<long, long, int, int>? callback)
    {
        if (Queue(tobj) is { } queue)
        {
            queue.DownProgressCallback = callback;
        }
    }

    public static void SetDownOneCallback(SceneObject? tobj, Action<string>? callback)
    {
        if (Queue(tobj) is { } queue)
        {
            queue.DownOneCallback = callback;
        }
    }

    public static void SetDownOverCallback(SceneObject? tobj, Action<int, int, string>? callback)
    {
        if (Queue(tobj) is { } queue)
        {
            queue.DownOverCallback = callback;
        }
    }

    public static void StartDown(SceneObject? tobj) => Queue(tobj)?.StartDown();

    public static void SetFirstDown(SceneObject? tobj, string[]? vfile) => Queue(tobj)?.SortFirstDown(vfile);

    /// <summary>
    /// Looked up afresh on each call, so a component destroyed in between yields null instead of a
    /// stale reference.
    /// </summary>
    private static BackGroundDownload? Queue(SceneObject? tobj) =>
        tobj is { IsDestroyed: false } ? tobj.GetComponent<BackGroundDownload>() is { IsDestroyed: false } q ? q : null : null;
}
