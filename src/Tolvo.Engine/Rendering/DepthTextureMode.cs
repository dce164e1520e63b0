namespace Tolvo.Engine;

/// <summary>Whether a camera asks for a depth texture of its own. Stored only: a depth copy is made with a command list.</summary>
public enum DepthTextureMode
{
    None,
    Depth,
}
