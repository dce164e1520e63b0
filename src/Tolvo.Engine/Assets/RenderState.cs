/*
 * Groups one pass's draw settings as a record, compared by value.
 */
namespace Tolvo.Engine;

/// <summary>The fixed-function state of one shader pass.</summary>
public sealed record RenderState(BlendMode Blend = BlendMode.Alpha, CompareFunction DepthTest = CompareFunction.LessEqual,
    bool DepthWrite = true, CullMode Cull = CullMode.Back, StencilState? Stencil = null, bool ColorWrite = true)
{
    public static readonly RenderState Default = new();

    /// <summary>
    /// Turns a null Stencil into the shared disabled state, sparing callers a null check.
    /// </summary>
    public StencilState StencilOrDisabled => Stencil ?? StencilState.Disabled;
}
