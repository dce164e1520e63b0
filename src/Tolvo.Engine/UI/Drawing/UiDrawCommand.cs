using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// One batch of triangles drawn with one state: a range of the draw list's indices, the matrix from world space to
/// clip space, an optional scissor rectangle in screen pixels, and the stencil test and operation.
/// </summary>
public struct UiDrawCommand
{
    public int IndexStart;
    public int IndexCount;

    /// <summary>World to OpenGL clip space, for row vectors (one per canvas in a frame).</summary>
    public Matrix4x4 ViewProjection;

    public bool ScissorEnabled;

    /// <summary>Scissor in whole screen pixels from the lower-left corner.</summary>
    public int ScissorX, ScissorY, ScissorWidth, ScissorHeight;

    /// <summary>Draw only where the stencil value equals this; -1 for no stencil test.</summary>
    public int StencilRef;

    public UiStencilOp StencilOp;

    /// <summary>False when the draw only writes the stencil (a mask whose graphic is hidden, or a mask pop).</summary>
    public bool ColorWrite;

    /// <summary>The texture sampled; null for white.</summary>
    public Texture? Texture;

    public Material? Material;

    /// <summary>The canvas this batch belongs to.</summary>
    public Canvas? Canvas;

    // Texture and material differ most often between neighbours, so they are compared first.
    internal readonly bool SameState(in UiDrawCommand o) =>
        ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Material, o.Material) && StencilRef == o.StencilRef
        && StencilOp == o.StencilOp && ColorWrite == o.ColorWrite && ScissorEnabled == o.ScissorEnabled
        && ScissorX == o.ScissorX && ScissorY == o.ScissorY && ScissorWidth == o.ScissorWidth && ScissorHeight == o.ScissorHeight
        && ReferenceEquals(Canvas, o.Canvas);
}
