namespace Tolvo.Engine;

/// <summary>Colour formats of render targets.</summary>
public enum RenderTargetFormat
{
    Rgba8,

    /// <summary>Depth only: the target's colour buffer is a stand-in; its depth buffer is what it is for.</summary>
    Depth24,

    /// <summary>Packed floating-point RGB (11, 11 and 10 bits), no alpha.</summary>
    Rg11B10Float,

    R16Float,
    R32Float,
}
