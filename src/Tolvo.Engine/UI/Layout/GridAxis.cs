namespace Tolvo.Engine.UI;

/// <summary>The axis along which a grid fills its cells first.</summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}
