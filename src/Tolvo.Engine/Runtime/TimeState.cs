namespace Tolvo.Engine;

/// <summary>Frame timing of one player.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;
    private float _deltaTime;
    private bool _inFixedStep;

    /// <summary>What <see cref="Time.DeltaTime"/> reads: the frame's scaled delta, or the fixed step inside one.</summary>
    internal float HandlerDelta;

    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public float DeltaTime
    {
        get => _deltaTime;
        internal set
        {
            _deltaTime = value;
            HandlerDelta = _inFixedStep ? _fixedDeltaTime : value;
        }
    }

    /// <summary>Real seconds of the current frame, clamped to <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time: the sum of scaled deltas; it stops while the time scale is 0.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Unscaled seconds accumulated frame by frame.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since the player started (read from the clock, not accumulated).</summary>
    public double RealTimeSinceStartup => Clock.Now;

    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Game seconds per fixed step (0 turns fixed steps off).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            _fixedDeltaTime = float.IsNaN(value) || value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be zero or more") : value;
            HandlerDelta = _inFixedStep ? value : _deltaTime;
        }
    }

    /// <summary>Upper bound of one frame's delta, so a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = float.IsNaN(value) || value <= 0 ? throw new ArgumentOutOfRangeException(nameof(value), "maximum delta must be above zero") : value;
    }

    public int FrameCount { get; internal set; }

    /// <summary>True while fixed-step handlers run; <see cref="DeltaTime"/> then reads the fixed step.</summary>
    public bool InFixedStep
    {
        get => _inFixedStep;
        internal set
        {
            _inFixedStep = value;
            HandlerDelta = value ? _fixedDeltaTime : _deltaTime;
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more");
            }

            _timeScale = value;
        }
    }

    internal IClock Clock { get; set; } = new StopwatchClock();
}

/// <summary>Static front of the current player's time.</summary>
public static class Time
{
    private static TimeState S => Player.CurrentTime;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step (each step is that much game time).</summary>
    public static float DeltaTime => S.HandlerDelta;

    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    public static double GameTime => S.GameTime;

    public static double UnscaledTime => S.UnscaledTime;

    public static double RealTimeSinceStartup => S.RealTimeSinceStartup;

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    public static int FrameCount => S.FrameCount;

    public static bool InFixedStep => S.InFixedStep;

    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value;
    }
}
