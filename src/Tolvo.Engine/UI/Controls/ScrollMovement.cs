namespace Tolvo.Engine.UI;

/// <summary>How a scroll view keeps its content at the viewport's edges.</summary>
public enum ScrollMovement
{
    /// <summary>The content may move anywhere.</summary>
    Free,

    /// <summary>The content may be pulled past an edge and springs back.</summary>
    Elastic,

    /// <summary>The content stops at the edges.</summary>
    Clamped,
}
