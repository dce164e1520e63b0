using System.Collections;
using Tolvo.Engine;
using Tolvo.Engine.Lua;

/// <summary>
/// Voice messages: a recording is uploaded as a multipart form and cached under the address the server gives it;
/// a message is fetched (or read from the voice cache) as an audio clip. The routines run on the Lua host component,
/// and every callback handed in is released when its routine ends, whether it was called or not.
/// </summary>
public static class UVoiceData
{
    /// <summary>
    /// Loads the recording at <paramref name="localpath"/>, uploads it to <paramref name="upurl"/> with the role and
    /// zone, caches it under the stored address and calls <paramref name="func"/> with that address. A recording that
    /// cannot be read or an upload that fails calls nothing; a script's path must lie in the application's folders.
    /// </summary>
    public static void StopRecord(string? localpath, string? roleid, string? zoneid, string? upurl, Action<string?>? func)
    {
        if (string.IsNullOrEmpty(localpath) || (LuaState.IsInScriptCall && !PathTool.IsInsideRoots(localpath, FileAccess.Read)))
        {
            Log.Warning(string.IsNullOrEmpty(localpath)
                ? "UVoiceData.StopRecord: no recording was given"
                : $"UVoiceData.StopRecord: refused to read the recording \"{localpath}\": it lies outside the application's folders");
            ScriptCallbacks.Release(func);
            return;
        }

        Run(Send(localpath, roleid ?? "", zoneid ?? "", upurl ?? "", func), func, nameof(StopRecord));
    }

    /// <summary>
    /// Loads the message at <paramref name="url"/> (http or https), from the voice cache when it is there, and calls
    /// <paramref name="func"/> with the cache path and the clip; <paramref name="bsave"/> keeps a fetched copy there.
    /// A message that cannot be fetched or decoded calls nothing.
    /// </summary>
    public static void PlayClip(string? url, Action<string, AudioClip?>? func, bool bsave)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"UVoiceData.PlayClip: refused \"{url}\": a voice message is fetched over http or https only");
            ScriptCallbacks.Release(func);
            return;
        }

        Run(Play(url!, func, bsave), func, nameof(PlayClip));
    }

    /// <summary>Destroys the clip at once, also when it came from a bundle (the bundle then loads it again).</summary>
    public static void DestroyClip(AudioClip? clip) => EngineObject.DestroyImmediate(clip);

    /// <summary>Writes the bytes to the path, creating its folder; nothing without bytes.</summary>
    [LuaHidden]
    public static void SaveToLocal(byte[]? data, string path)
    {
        if (data is null)
        {
            return;
        }

        PathTool.CheckFileDirectory(path);
        FileTool.WriteAllBytes(path, data);
    }

    /// <summary>The voice-cache path of a message: the MD5 of its address and ".mp3" in the temporary folder.</summary>
    [LuaHidden]
    public static string CachePath(string url) => PathTool.Combine([PathTool.GetLoadTemPath(), FileTool.GetMD5ForString(url) + ".mp3"]);

    /// <summary>
    /// Routine: posts the form and, when the reply (Base64 variant, URL-escaped JSON) has "code" 1, hands
    /// "data"."path" to <paramref name="func"/>. Any other reply is logged with its status and length only.
    /// </summary>
    [LuaHidden]
    public static IEnumerator GameUpload(string url, WebForm form, Action<string>? func)
    {
        var request = WebRequest.Post(url, form);
        try
        {
            yield return request.Send();
            if (!string.IsNullOrEmpty(request.Error))
            {
                Log.Warning($"UVoiceData: the upload to {url} failed: {request.Error}");
                yield break;
            }

            if (StoredPath(request.Text) is { } path)
            {
                func?.Invoke(path);
            }
            else
            {
                Log.Warning($"UVoiceData: the upload to {url} was not accepted (status {request.ResponseCode}, a reply of {request.Data?.Length ?? 0} bytes)");
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Routine: loads an audio clip from <paramref name="vurl"/> itself (<paramref name="blocal"/>) or from its
    /// voice-cache path when that file exists, else from <paramref name="vurl"/>; then calls back with the path, the
    /// bytes and the clip. A fetched message is written to the cache when <paramref name="bsave"/>. A failed load
    /// calls nothing.
    /// </summary>
    [LuaHidden]
    public static IEnumerator LoadClip(bool blocal, string vurl, Action<string, byte[]?, AudioClip?>? callback, bool bsave)
    {
        var path = blocal ? vurl : CachePath(vurl);
        var cached = File.Exists(path);
        var request = WebRequest.GetAudioClip(cached ? "file://" + path : vurl, AudioFormat.Mpeg);
        try
        {
            yield return request.Send();
            if (!string.IsNullOrEmpty(request.Error))
            {
                Log.Warning($"UVoiceData: {(cached ? path : vurl)} could not be loaded: {request.Error}");
                yield break;
            }

            var bytes = request.Data;
            if (!cached && bsave)
            {
                SaveToLocal(bytes, path);
            }

            callback?.Invoke(path, bytes, request.AudioClip);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The stored address in an upload reply, or null when the reply does not decode or is not a success.</summary>
    internal static string? StoredPath(string reply)
    {
        try
        {
            var json = JsonValue.Parse(System.Net.WebUtility.UrlDecode(QEV.HTTP.ObfuseTableBase64.doDecode(reply)));
            if (json is null || MiniLitJson.ToInt32(json["code"]) != 1 || json["data"]?["path"] is not { } path)
            {
                return null;
            }

            var text = MiniLitJson.ToString(path);
            return text.Length > 0 ? text : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static IEnumerator Send(string localpath, string roleid, string zoneid, string upurl, Action<string?>? func)
    {
        try
        {
            var loaded = false;
            byte[]? recording = null;
            yield return LoadClip(true, localpath, (_, bytes, clip) =>
            {
                loaded = true;
                recording = bytes;
                EngineObject.DestroyImmediate(clip);
            }, false);
            if (!loaded)
            {
                yield break;
            }

            if (recording is null)
            {
                Call(() => func?.Invoke(null), nameof(StopRecord));
                yield break;
            }

            var form = new WebForm();
            form.AddField("uid", roleid);
            form.AddField("zoneid", zoneid);
            form.AddBinaryData("file", recording, CTool.currentTimeMillis.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".mp3");
            string? stored = null;
            yield return GameUpload(upurl, form, address => stored = address);
            if (stored is null || func is null)
            {
                yield break;
            }

            SaveToLocal(recording, CachePath(stored));
            Call(() => func(stored), nameof(StopRecord));
        }
        finally
        {
            ScriptCallbacks.Release(func);
        }
    }

    private static IEnumerator Play(string url, Action<string, AudioClip?>? func, bool bsave)
    {
        try
        {
            yield return LoadClip(false, url, (path, _, clip) =>
            {
                if (func is null)
                {
                    // Nobody takes the clip.
                    EngineObject.DestroyImmediate(clip);
                    return;
                }

                Call(() => func(path, clip), nameof(PlayClip));
            }, bsave);
        }
        finally
        {
            ScriptCallbacks.Release(func);
        }
    }

    /// <summary>Runs the routine on the Lua host; without one (or when it cannot run) logs and releases the callback.</summary>
    private static void Run(IEnumerator routine, Delegate? callback, string member)
    {
        if (LuaManager.mIns is not { } host || host.StartRoutine(routine) is null)
        {
            Log.Warning($"UVoiceData.{member}: there is no live Lua host to run on");
            ScriptCallbacks.Release(callback);
        }
    }

    private static void Call(Action call, string member)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e, "UVoiceData." + member + " callback");
        }
    }
}
