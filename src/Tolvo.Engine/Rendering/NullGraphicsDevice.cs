/*
 * Stands in for a drawing backend by ignoring draw calls and counting ended frames; as it is no
 * ISceneDevice, GraphicsCaps reports formats unsupported unless overridden.
 */
using System.Numerics;

namespace Tolvo.Engine;

/// <summary>A device that draws nothing, with a fixed size; captures are never answered.</summary>
public sealed class NullGraphicsDevice(int width = 1280, int height = 720) : IGraphicsDevice
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public Color ClearColor { get; set; } = Color.Black;

    public int Frames { get; private set; }

    public void BeginFrame()
    {
    }

    public void EndFrame() => Frames++;

    public void Clear(Color color)
    {
    }

    public void DrawText(string text, Vector2 topLeft, int fontSize, Color color)
    {
    }

    /// <summary>
    /// With width 0, Gui's fallback path starts a centred label at the rectangle's middle.
    /// </summary>
    public Vector2 MeasureText(string text, int fontSize) => Vector2.Zero;

    public void RequestCapture(Action<FrameImage> onCaptured)
    {
    }
}
