namespace Tolvo.Engine;

/// <summary>The current player's screen: drawable size in pixels, sleep time-out and resolution.</summary>
public static class Screen
{
    public static int Width => Player.Current.Device.Width;

    public static int Height => Player.Current.Device.Height;

    public static bool FullScreen => Player.Current.Platform.Screen.FullScreen;

    /// <summary>Seconds until the screen dims, or <see cref="Engine.SleepTimeout.NeverSleep"/> (-1) or <see cref="Engine.SleepTimeout.SystemSetting"/> (-2).</summary>
    public static int SleepTimeout
    {
        get => Player.Current.Platform.Screen.SleepTimeout;
        set => Player.Current.Platform.Screen.SleepTimeout = value;
    }

    /// <summary>Resizes the window (or the headless device) to <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) =>
        Player.Current.Platform.Screen.SetResolution(width, height, fullScreen);
}
