namespace QEV.Sockets;

/// <summary>The socket layer's log lines, all on the engine's information log.</summary>
internal static class NetLog
{
    public static void Info(string message) => Tolvo.Engine.Log.Info(message);

    public static void Warning(string message) => Tolvo.Engine.Log.Info(message);

    public static void Error(string message) => Tolvo.Engine.Log.Info(message);

    /// <summary>An error with its message and stack trace, as the byte ring and the cache write it.</summary>
    public static void Exception(Exception e) =>
        Tolvo.Engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}\n\n{1}", e.Message, e.StackTrace));
}
