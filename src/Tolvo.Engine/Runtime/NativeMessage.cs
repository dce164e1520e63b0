namespace Tolvo.Engine;

/// <summary>
/// Messages from native code to a named scene object: callable from any thread; delivered on the main thread at the
/// start of the next frame to the first active object of that name, as <see cref="SceneObject.SendMessage"/> with the
/// text as its argument.
/// </summary>
public static class NativeMessage
{
    public static void Send(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        var player = Player.CurrentOrNull;
        if (player is null)
        {
            Log.Error($"native message {objectName}.{methodName} dropped: no player is running");
            return;
        }

        player.PostNativeMessage(objectName, methodName, message ?? "");
    }
}
