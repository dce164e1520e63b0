/*
 * Each call tests the switch of its level, then ends in Write, which sends the text to the engine
 * at information level whatever the caller's level. The plain names forward to the short ones,
 * while the format variants test the switch themselves. The switches are the only state and can be
 * changed at any time.
 */
using System.Globalization;
using Tolvo.Engine;

/// <summary>
/// Logging front end of the networking, download, bundle and shader code: three level switches in front of the
/// engine's information log. Safe to call from any thread.
/// </summary>
public static class QEVLogger
{
    public static bool enableMsg = true;
    public static bool enableWarning = true;
    public static bool enableError = true;

    public static void LInfo(object? message)
    {
        if (enableMsg)
        {
            Write(message);
        }
    }

    public static void WInfo(object? message)
    {
        if (enableWarning)
        {
            Write(message);
        }
    }

    public static void EInfo(object? message)
    {
        if (enableError)
        {
            Write(message);
        }
    }

    public static void Log(object? message) => LInfo(message);

    public static void LogWarning(object? message) => WInfo(message);

    public static void LogError(object? message) => EInfo(message);

    /// <summary>
    /// The switch is tested before formatting, so a format string that doesn't match its arguments
    /// throws FormatException only while enableMsg is true.
    /// </summary>
    public static void LogFormat(string format, params object?[] args)
    {
        if (enableMsg)
        {
            Write(Format(format, args));
        }
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (enableWarning)
        {
            Write(Format(format, args));
        }
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (enableError)
        {
            Write(Format(format, args));
        }
    }

    /// <summary>
    /// Only the message text is logged, without type or stack trace; a null exception comes out as
    /// "Null".
    /// </summary>
    public static void LogException(Exception? exception) => EInfo(exception?.Message);

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on devices that use a decimal comma.
    /// </summary>
    private static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Write(object? message) => Tolvo.Engine.Log.Info(message?.ToString() ?? "Null");
}
