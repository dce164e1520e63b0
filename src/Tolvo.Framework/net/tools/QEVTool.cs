namespace QEV.Tools;

/// <summary>The millisecond wall clock shared by the heartbeat and the tool facade.</summary>
public class QEVTool
{
    public static readonly DateTime jan1st1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public QEVTool()
    {
    }

    /// <summary>Whole milliseconds since 1970-01-01 00:00 UTC; follows the device clock.</summary>
    public static long currentTimeMillis => ToMillis(DateTime.UtcNow);

    internal static long ToMillis(DateTime utc) => (long)(utc - jan1st1970).TotalMilliseconds;
}
