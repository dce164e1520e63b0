using System.Collections.Concurrent;

namespace Tolvo.Engine;

/// <summary>Messages from native code to named scene objects.</summary>
public sealed partial class Player
{
    private readonly ConcurrentQueue<(string Object, string Method, string Message)> _nativeMessages = new();

    /// <summary>Queues a message for the object named <paramref name="objectName"/>; any thread.</summary>
    public void PostNativeMessage(string objectName, string methodName, string message) =>
        _nativeMessages.Enqueue((objectName, methodName, message));

    private void DeliverNativeMessages()
    {
        // Only what was queued before this frame began; later posts wait for the next frame.
        var count = _nativeMessages.Count;
        for (var i = 0; i < count && _nativeMessages.TryDequeue(out var m); i++)
        {
            var target = FindObject(m.Object);
            if (target is null)
            {
                Log.Error($"SendMessage: object {m.Object} not found!");
                continue;
            }

            target.SendMessage(m.Method, m.Message);
        }
    }
}
