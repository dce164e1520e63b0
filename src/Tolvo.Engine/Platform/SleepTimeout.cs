namespace Tolvo.Engine;

/// <summary>Special values of <see cref="Screen.SleepTimeout"/>; other values are seconds.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims while the application runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The system's own setting.</summary>
    public const int SystemSetting = -2;
}
