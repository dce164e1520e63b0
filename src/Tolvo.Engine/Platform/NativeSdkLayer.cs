namespace Tolvo.Engine;

/// <summary>
/// The desktop native SDK layer, class "com.vq.sdk.game.CallbackCenterTolvo" with one static method
/// <c>callSdk(int, string)</c>. Each method number has a return text (default "") and optionally a reply: a JSON
/// text delivered after the call through the engine's message from native code to the object named
/// <see cref="ReplyObject"/>, operation <see cref="ReplyMethod"/>, on the main thread at the next frame.
/// A method number may also be scripted to raise an error. Every call is recorded.
/// </summary>
public sealed class NativeSdkLayer : INativeClassTarget
{
    public const string ClassName = "com.vq.sdk.game.CallbackCenterTolvo";
    public const string CallMethod = "callSdk";
    public const string ReplyMethod = "sdkCallBack";

    private readonly object _gate = new();
    private readonly Dictionary<int, string> _returns = [];
    private readonly Dictionary<int, string> _replies = [];
    private readonly Dictionary<int, string> _failures = [];
    private readonly List<(int Method, string Param)> _calls = [];
    private int _openHandles;

    /// <summary>Name of the scene object that receives the replies.</summary>
    public string ReplyObject { get; set; } = "Main Camera";

    /// <summary>Handles opened and not yet released.</summary>
    public int OpenHandles
    {
        get
        {
            lock (_gate)
            {
                return _openHandles;
            }
        }
    }

    /// <summary>The calls made so far, in order.</summary>
    public IReadOnlyList<(int Method, string Param)> Calls
    {
        get
        {
            lock (_gate)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>What <c>callSdk</c> returns for <paramref name="method"/>; null restores the default "".</summary>
    public void SetReturn(int method, string? text)
    {
        lock (_gate)
        {
            Set(_returns, method, text);
        }
    }

    /// <summary>The reply sent after each call of <paramref name="method"/>; null: none.</summary>
    public void SetReply(int method, string? json)
    {
        lock (_gate)
        {
            Set(_replies, method, json);
        }
    }

    /// <summary>Makes calls of <paramref name="method"/> raise a <see cref="NativeCallException"/>; null: no longer.</summary>
    public void SetFailure(int method, string? message)
    {
        lock (_gate)
        {
            Set(_failures, method, message);
        }
    }

    /// <summary>Sends a reply as the native side would, without a call.</summary>
    public void SendReply(string json) => NativeMessage.Send(ReplyObject, ReplyMethod, json);

    void INativeClassTarget.HandleOpened()
    {
        lock (_gate)
        {
            _openHandles++;
        }
    }

    void INativeClassTarget.HandleReleased()
    {
        lock (_gate)
        {
            _openHandles--;
        }
    }

    string INativeClassTarget.CallStatic(string method, int number, string text)
    {
        if (method != CallMethod)
        {
            throw new NativeCallException($"no static method {method} on {ClassName}");
        }

        string result;
        string? reply;
        lock (_gate)
        {
            _calls.Add((number, text ?? ""));
            if (_failures.TryGetValue(number, out var failure))
            {
                throw new NativeCallException(failure);
            }

            result = _returns.GetValueOrDefault(number, "");
            reply = _replies.GetValueOrDefault(number);
        }

        if (reply is not null)
        {
            SendReply(reply);
        }

        return result;
    }

    private static void Set(Dictionary<int, string> table, int method, string? value)
    {
        if (value is null)
        {
            table.Remove(method);
        }
        else
        {
            table[method] = value;
        }
    }
}
