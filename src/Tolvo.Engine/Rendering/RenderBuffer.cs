namespace Tolvo.Engine;

/// <summary>Which buffer of a render target.</summary>
public enum RenderBufferKind
{
    Color,
    Depth,
}

/// <summary>One buffer of a render target: its colour or its depth (a depth texture, so it can be sampled).</summary>
public readonly record struct RenderBuffer(RenderTarget? Target, RenderBufferKind Kind)
{
    public bool IsValid => Target is { IsDestroyed: false };
}
