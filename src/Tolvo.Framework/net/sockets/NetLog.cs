namespace QEV.Sockets;

/// <summary>The socket layer's log lines, through the logging front end.</summary>
internal static class NetLog
{
    public static void Info(string message) => QEVLogger.Log(message);

    public static void Warning(string message) => QEVLogger.LogWarning(message);

    public static void Error(string message) => QEVLogger.LogError(message);

    /// <summary>An error with its message, a blank line and its stack trace, straight to the engine's log.</summary>
    public static void Exception(Exception e) =>
        Tolvo.Engine.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}\n\n{1}", e.Message, e.StackTrace));
}
