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
    /// Draws each frame off-screen and copies it to the window, so the finished frame stays readable after it was
    /// presented (the default). Off: frames are drawn into the window directly; reads after the render phase then
    /// see no defined picture.
    /// </summary>
    public bool OffscreenFrame { get; init; } = true;

    /// <summary>The application's folders; the installed application's folders when null.</summary>
    public ApplicationPaths? Paths { get; init; }
}
