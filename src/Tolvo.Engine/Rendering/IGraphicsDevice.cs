using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// What the player draws through: the window backend or a recording device. Drawing calls are made between
/// <see cref="BeginFrame"/> and <see cref="EndFrame"/>, on the main thread. Immediate-mode (interface pass)
/// coordinates are pixels from the top-left corner of the drawable, y down.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Drawable width in pixels.</summary>
    int Width { get; }

    /// <summary>Drawable height in pixels.</summary>
    int Height { get; }

    /// <summary>The colour <see cref="BeginFrame"/> clears to.</summary>
    Color ClearColor { get; set; }

    /// <summary>Starts a frame and clears it to <see cref="ClearColor"/>.</summary>
    void BeginFrame();

    /// <summary>Finishes the frame: runs pending captures, then presents it.</summary>
    void EndFrame();

    /// <summary>Clears the whole drawable to <paramref name="color"/>.</summary>
    void Clear(Color color);

    /// <summary>Draws one line of text with the default font, its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, int fontSize, Color color);

    /// <summary>Size in pixels of <paramref name="text"/> drawn with <see cref="DrawText"/>.</summary>
    Vector2 MeasureText(string text, int fontSize);

    /// <summary>Reads the finished picture back at the end of the current frame (or the next one outside a frame).</summary>
    void RequestCapture(Action<FrameImage> onCaptured);
}
