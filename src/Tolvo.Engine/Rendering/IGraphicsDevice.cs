namespace Tolvo.Engine;

/// <summary>What the player draws through: the window backend or a recording device.</summary>
public interface IGraphicsDevice
{
    /// <summary>Drawable width in pixels.</summary>
    int Width { get; }

    /// <summary>Drawable height in pixels.</summary>
    int Height { get; }

    void BeginFrame();

    void EndFrame();
}
