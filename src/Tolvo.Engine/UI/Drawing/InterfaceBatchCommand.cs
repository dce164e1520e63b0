namespace Tolvo.Engine.UI;

/// <summary>One interface batch as the recording device saw it.</summary>
public sealed record InterfaceBatchCommand(int Triangles, Texture? Texture, Material? Material, bool Scissor, int StencilRef,
    UiStencilOp StencilOp, bool ColorWrite) : DrawCommand;
