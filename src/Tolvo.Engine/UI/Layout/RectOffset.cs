/*
 * Holds four whole-number insets as a mutable value that compares by content, with the sums that a
 * layout needs per axis; the numbers are stored unchecked, so negative insets are possible.
 */
namespace Tolvo.Engine.UI;

/// <summary>Insets from the four edges of a rectangle.</summary>
[Serializable]
public struct RectOffset : IEquatable<RectOffset>
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>
    /// Total taken from the width: insets of 4 on the left and 6 on the right give 10.
    /// </summary>
    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;

    public static bool operator ==(RectOffset a, RectOffset b) => a.Equals(b);

    public static bool operator !=(RectOffset a, RectOffset b) => !a.Equals(b);

    public readonly bool Equals(RectOffset other) =>
        Left == other.Left && Right == other.Right && Top == other.Top && Bottom == other.Bottom;

    public override readonly bool Equals(object? obj) => obj is RectOffset o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);

    public override readonly string ToString() => $"RectOffset({Left}, {Right}, {Top}, {Bottom})";
}
