namespace Tolvo.Engine;

/// <summary>What a stencil test does to the stored value.</summary>
public enum StencilOperation
{
    Keep,
    Zero,
    Replace,
    IncrementSaturate,
    DecrementSaturate,
    Invert,
    IncrementWrap,
    DecrementWrap,
}
