using QEV.Tools;
using Tolvo.Engine;

public static partial class CTool
{
    public static float timescale = 1f;
    public static bool bpause;

    /// <summary>The scripts' time scale; a new value reaches the engine at once, also while paused.</summary>
    public static float TimeScale
    {
        get => timescale;
        set
        {
            if (value == timescale)
            {
                return;
            }

            Time.TimeScale = value;
            timescale = value;
        }
    }

    /// <summary>Pausing sets the engine's time scale to 0; resuming sets it back to <see cref="TimeScale"/>.</summary>
    public static bool Paused
    {
        get => bpause;
        set
        {
            if (value == bpause)
            {
                return;
            }

            bpause = value;
            Time.TimeScale = value ? 0f : timescale;
        }
    }

    /// <summary>Wall clock in milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long currentTimeMillis => QEVTool.currentTimeMillis;

    /// <summary>The engine's game time in seconds (scaled by the time scale).</summary>
    public static float currentTolvoTimeSec => (float)Time.GameTime;
}
