namespace Tolvo.Engine;

/// <summary>Screen settings of one player; the host applies resolution changes to its window or device.</summary>
public sealed class ScreenState
{
    private Action<int, int, bool>? _resolutionHandler;

    /// <summary>Seconds until the screen dims, or <see cref="SleepTimeout.NeverSleep"/> or <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    public bool FullScreen { get; private set; }

    /// <summary>The last resolution asked for, or null before any.</summary>
    public (int Width, int Height)? RequestedResolution { get; private set; }

    /// <summary>Set by the host: resizes its window (width, height, full screen).</summary>
    public void SetResolutionHandler(Action<int, int, bool>? handler) => _resolutionHandler = handler;

    /// <summary>Asks the host for a drawable of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"resolution {width}x{height} refused: both sides must be positive");
            return;
        }

        RequestedResolution = (width, height);
        FullScreen = fullScreen;
        _resolutionHandler?.Invoke(width, height, fullScreen);
    }
}
