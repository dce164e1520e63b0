namespace Tolvo.Engine.UI;

/// <summary>How an image lays its sprite over its rectangle.</summary>
public enum ImageType
{
    /// <summary>Stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine-sliced: corners keep their size, edges and centre stretch.</summary>
    Sliced = 1,

    /// <summary>Nine-sliced with the edges and centre repeated instead of stretched.</summary>
    Tiled = 2,

    /// <summary>Partly drawn, by fill method, origin and amount.</summary>
    Filled = 3,
}
