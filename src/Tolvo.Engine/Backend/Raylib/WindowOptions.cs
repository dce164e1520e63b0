namespace Tolvo.Engine;

/// <summary>How <see cref="WindowHost"/> opens its window.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Tolvo";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Opens the window without showing it (it still renders and can be captured).</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// How the finished frame stays readable after it was presented. True: each frame is drawn off-screen and copied
    /// to the window. False: frames are drawn into the window, and reads after the render phase read its back buffer
    /// (defined only where the driver keeps it through a swap). Null (the default): false where a probe when the window
    /// opens finds that the driver keeps the back buffer, true elsewhere.
    /// </summary>
    public bool? OffscreenFrame { get; init; }

    /// <summary>The application's folders; the installed application's folders when null.</summary>
    public ApplicationPaths? Paths { get; init; }
}
