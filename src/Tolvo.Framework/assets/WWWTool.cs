using System.Collections;
using Tolvo.Engine;

/// <summary>
/// Routines that send one web request, wait for it and hand the result to a callback: bytes, text, texture, audio
/// clip or the reply of a form post; null (or the empty text for the two text loads) on failure. Nothing is sent
/// without a callback. The caller runs the routine on a component of its choice; the request is released in every
/// case, also when the routine is abandoned.
/// </summary>
public static class WWWTool
{
    public static IEnumerator GetBytes(string url, Action<byte[]?>? callback) =>
        Load(callback, () => WebRequest.Get(url), r => r.Data ?? [], null);

    public static IEnumerator GetText(string url, Action<string>? callback) =>
        Load(callback, () => WebRequest.Get(url), r => r.Text, "");

    public static IEnumerator GetTexture(string url, Action<Texture2D?>? callback) =>
        Load(callback, () => WebRequest.GetTexture(url), r => r.Texture, null);

    public static IEnumerator GetAudioClip(string url, AudioFormat ttype, Action<AudioClip?>? callback) =>
        Load(callback, () => WebRequest.GetAudioClip(url, ttype), r => r.AudioClip, null);

    public static IEnumerator PostText(string url, WebForm tform, Action<string>? callback) =>
        Load(callback, () => WebRequest.Post(url, tform), r => r.Text, "");

    private static IEnumerator Load<T>(Action<T>? callback, Func<WebRequest> make, Func<WebRequest, T> result, T failure)
    {
        if (callback is null)
        {
            yield break;
        }

        var request = make();
        try
        {
            yield return request.Send();
            if (string.IsNullOrEmpty(request.Error))
            {
                var value = result(request);
                callback(value);
                request.Dispose();
            }
            else
            {
                request.Dispose();
                callback(failure);
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}
