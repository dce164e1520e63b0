namespace Tolvo.Engine;

/// <summary>Captures of the picture the current player shows.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the finished picture of the current frame (of the next one when called outside a frame) as a PNG file,
    /// atomically. A relative <paramref name="path"/> lies in the persistent data folder. A failed write is logged.
    /// </summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var player = Player.Current;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(player.Platform.Paths.PersistentDataPath, path);
        player.Device.RequestCapture(image =>
        {
            try
            {
                image.SavePng(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"screenshot not written: {full}: {e.Message}");
            }
        });
    }

    /// <summary>Hands the finished picture of the current (or next) frame to <paramref name="onCaptured"/>.</summary>
    public static void CaptureFrame(Action<FrameImage> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        Player.Current.Device.RequestCapture(onCaptured);
    }
}
