namespace Tolvo.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>Colour (to the background colour), depth and stencil.</summary>
    Color,

    /// <summary>Depth and stencil; the colour drawn so far stays.</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    None,
}
