namespace Tolvo.Engine;

/// <summary>A device that draws nothing, with a fixed size.</summary>
public sealed class NullGraphicsDevice(int width = 1280, int height = 720) : IGraphicsDevice
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public int Frames { get; private set; }

    public void BeginFrame()
    {
    }

    public void EndFrame() => Frames++;
}
