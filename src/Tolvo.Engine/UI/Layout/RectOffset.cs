namespace Tolvo.Engine.UI;

/// <summary>Insets from the four edges of a rectangle.</summary>
public readonly record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}
