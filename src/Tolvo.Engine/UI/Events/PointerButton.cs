namespace Tolvo.Engine.UI;

/// <summary>The button behind a pointer event; touches count as the left button.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
