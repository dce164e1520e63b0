namespace Tolvo.Engine.UI;

/// <summary>An edge of a parent rectangle to inset a child from.</summary>
public enum RectEdge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
