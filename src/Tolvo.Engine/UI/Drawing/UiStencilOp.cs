namespace Tolvo.Engine.UI;

/// <summary>What a draw does to the stencil buffer where it passes the stencil test.</summary>
public enum UiStencilOp
{
    Keep = 0,

    /// <summary>Pushes a mask: the stencil value goes up by one.</summary>
    Increment = 1,

    /// <summary>Pops a mask: the stencil value goes down by one.</summary>
    Decrement = 2,
}
