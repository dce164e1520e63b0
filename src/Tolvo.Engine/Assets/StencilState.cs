namespace Tolvo.Engine;

/// <summary>A pass's stencil test; <see cref="Enabled"/> false leaves the stencil buffer alone.</summary>
public sealed record StencilState(bool Enabled = false, int Reference = 0, CompareFunction Compare = CompareFunction.Always,
    StencilOperation Pass = StencilOperation.Keep, StencilOperation Fail = StencilOperation.Keep,
    StencilOperation DepthFail = StencilOperation.Keep, int ReadMask = 255, int WriteMask = 255)
{
    public static readonly StencilState Disabled = new();
}
