/*
 * Packs a colour into four bytes that convert implicitly to Color.
 */
namespace Tolvo.Engine;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Maps 0..255 onto 0..1, so 51 becomes 0.2.
    /// </summary>
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static implicit operator Color(Color32 c) => c.ToColor();
}
